/*
 * Builds the audio manager object with a child object for each sound source, then ties it to the
 * game by listening to the callbacks of the HUD and the board. Both must therefore exist before
 * Build runs.
 */
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Game.Audio;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;

namespace Sandspan.Game.Scenes;

/// <summary>The game scene's audio: the audio manager with its sources on the game groups of the mixer, and its scene wiring.</summary>
public static class AudioSceneContent
{
    public const float MusicVolume = 0.7f;

    public static AudioManager Build(DevaZare board, InGameMenu hud)
    {
        var mixer = AudioMixer.Game;
        // Without a matching group this is null, and the source below is given no output group.
        var music = mixer.FindMatchingGroups("GameMusic").FirstOrDefault();
        var sound = mixer.FindMatchingGroups("GameSound").FirstOrDefault();

        var go = new GameObject("AudioManager");
        // Kept inactive until the fields, sources and listeners are set, so the music, marked to
        // play on awake, does not start on a half-built manager.
        go.SetActive(false);
        var audio = go.AddComponent<AudioManager>();
        audio.mixer = mixer;
        audio.sfxClips = SoundSynth.EffectClips();

        AudioSource Source(string name, AudioClip? clip, AudioMixerGroup? group, bool loop = false, bool playOnAwake = false, float volume = 1f)
        {
            var child = new GameObject(name);
            child.transform.SetParent(go.transform, false);
            var s = child.AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = loop;
            s.playOnAwake = playOnAwake;
            s.volume = volume;
            s.outputAudioMixerGroup = group;
            return s;
        }

        audio.musicSource = Source("Music", SoundSynth.MusicLoop(), music, loop: true, playOnAwake: true, volume: MusicVolume);
        // Both fields hold the same source, so a volume change or stop through one also affects
        // the other.
        audio.bgSound = audio.musicSource;
        audio.sfxSource = Source("Effects", null, sound);
        audio.clickSource = Source("Click", SoundSynth.ClickSound(), sound);
        audio.tickSoundSource = Source("Tick", SoundSynth.TickSound(), sound);
        // Loops, so the count sound relies on the HUD's stop callback to end it.
        audio.scoreCountSoundSource = Source("Score Count", SoundSynth.ScoreCountSound(), sound, loop: true);

        hud.counterSoundPlayedCallback.AddListener(audio.PlayScoreCount);
        hud.counterSoundStopCallback.AddListener(audio.StopScoreCount);
        board.colorMatchedCallback.AddListener(() => audio.PlaySfx(AudioManager.ClearBlock));
        // Either kind of match plays the same clearing effect.
        board.multiColorMatchedPowerCallback.AddListener(() => audio.PlaySfx(AudioManager.ClearBlock));
        go.SetActive(true);
        return audio;
    }
}
