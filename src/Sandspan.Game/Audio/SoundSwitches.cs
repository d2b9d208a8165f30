namespace Sandspan.Game.Audio;

/// <summary>The stored music and sound switches (2 on, 1 off, anything else untouched), put back after an ad.</summary>
internal static class SoundSwitches
{
    public static void Restore(int music, int sound, Action<bool> musicController, Action<bool> soundsController, Action playMusic)
    {
        switch (music)
        {
            case 2:
                musicController(true);
                playMusic();
                break;
            case 1:
                musicController(false);
                break;
        }
        switch (sound)
        {
            case 2:
                soundsController(true);
                break;
            case 1:
                soundsController(false);
                break;
        }
    }
}
