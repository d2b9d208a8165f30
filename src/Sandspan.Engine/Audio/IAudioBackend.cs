namespace Sandspan.Engine.Audio;

/// <summary>Plays the host's voices on a real device; called once per frame after the model advanced.</summary>
public interface IAudioBackend
{
    void Sync(AudioSystem system);
}
