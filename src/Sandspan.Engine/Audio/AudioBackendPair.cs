namespace Sandspan.Engine.Audio;

/// <summary>Two outputs fed the same voices each frame, such as the speakers and a WAV file.</summary>
public sealed class AudioBackendPair : IAudioBackend
{
    private readonly IAudioBackend _first;
    private readonly IAudioBackend _second;

    public AudioBackendPair(IAudioBackend first, IAudioBackend second)
    {
        _first = first;
        _second = second;
    }

    public void Sync(AudioSystem system)
    {
        _first.Sync(system);
        _second.Sync(system);
    }
}
