namespace Sandspan.Engine.Audio;

/// <summary>The ears of the game: a master volume and a pause for every sound.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set => AudioSystem.Current.ListenerVolume = value;
    }

    public static bool pause
    {
        get => AudioSystem.Current.ListenerPaused;
        set => AudioSystem.Current.ListenerPaused = value;
    }
}
