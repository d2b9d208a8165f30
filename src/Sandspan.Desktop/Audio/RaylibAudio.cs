/*
 * Plays the engine's voices through raylib. TryStart opens the device and installs the backend;
 * Sync then compares each voice with the state kept for it and issues only the play, pause and
 * resume calls that a change requires. Clip sounds are cached by clip identity and version, and
 * each voice plays through its own alias of the cached sound. Aliases share the samples of that
 * sound, so Dispose releases aliases first, then sounds, then the device.
 */
using Raylib_cs;
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;

namespace Sandspan.Desktop.Audio;

/// <summary>
/// Mirrors the engine's voices onto raylib sounds: one sound per clip, one alias per sounding
/// voice, volume and pitch refreshed every frame. Opening the device is given a few seconds on
/// a worker; a machine without one runs silent after one log line.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, (Sound Sound, int Version)> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly VoiceStates<Playing> _playing = new();
    private readonly Func<AudioVoice, Playing> _start;
    private readonly Action<Playing> _stop = Stop;

    /// <summary>
    /// Start is an instance method, so a field initializer cannot refer to it; keeping the delegate
    /// avoids creating one per voice and frame.
    /// </summary>
    private RaylibAudio() => _start = Start;

    public static RaylibAudio? TryStart(GameHost host, TimeSpan timeout, bool writingToFile = false)
    {
        var system = AudioSystem.Of(host);
        var init = Task.Run(() =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        bool ready;
        try
        {
            // Wait returns false on a timeout, so Result is read only once the task has ended and
            // cannot block; a failure in the worker surfaces here as an AggregateException.
            ready = init.Wait(timeout) && init.Result;
        }
        catch (AggregateException)
        {
            ready = false;
        }
        if (!ready)
        {
            // A task that has ended, even by failing, means no device; one still running means the
            // timeout passed.
            var reason = init.IsCompleted ? "no output device" : "the output device did not answer";
            if (writingToFile)
            {
                host.Log.Write(Engine.Logging.LogLevel.Info, $"Audio: {reason}; the sound goes only to the file.");
            }
            else
            {
                system.ReportSilent(reason);
            }
            return null;
        }
        var backend = new RaylibAudio();
        system.Backend = backend;
        return backend;
    }

    public void Sync(AudioSystem system)
    {
        _playing.BeginFrame();
        foreach (var v in system.Voices)
        {
            var p = _playing.Get(v, _start, out var isNew);
            if (isNew)
            {
                Raylib.PlaySound(p.Sound);
            }
            else if (v.Loops != p.Loops)
            {
                // A changed loop count means the voice began another round, so the same alias is
                // played again.
                p.Loops = v.Loops;
                Raylib.PlaySound(p.Sound);
            }
            Raylib.SetSoundVolume(p.Sound, v.EffectiveVolume(system));
            // Negative pitch plays forwards at its absolute value, and zero is raised to 0.01:
            // -1.5 gives 1.5.
            Raylib.SetSoundPitch(p.Sound, Math.Max(0.01f, Math.Abs(v.Source.pitch)));
            if (v.Paused != p.Paused)
            {
                p.Paused = v.Paused;
                if (v.Paused)
                {
                    Raylib.PauseSound(p.Sound);
                }
                else
                {
                    Raylib.ResumeSound(p.Sound);
                }
            }
        }
        _playing.EndFrame(_stop);
    }

    private Playing Start(AudioVoice v) => new() { Sound = Raylib.LoadSoundAlias(SoundOf(v.Clip)), Loops = v.Loops };

    private static void Stop(Playing p)
    {
        Raylib.StopSound(p.Sound);
        Raylib.UnloadSoundAlias(p.Sound);
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var entry) && entry.Version == clip.Version)
        {
            return entry.Sound;
        }
        // The lookup above filled entry even when only the version differed, so the outdated sound
        // can be released before its replacement is stored.
        if (_clips.ContainsKey(clip))
        {
            Raylib.UnloadSound(entry.Sound);
        }
        // Pins the managed samples so that the collector cannot move them while raylib reads the
        // pointer.
        fixed (float* data = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples, // counted in frames by raylib 5
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            // Raylib converts the samples into its own buffer, so the clip may change afterwards.
            var sound = Raylib.LoadSoundFromWave(wave);
            _clips[clip] = (sound, clip.Version);
            return sound;
        }
    }

    public void Dispose()
    {
        foreach (var p in _playing.All)
        {
            Stop(p);
        }
        _playing.Clear();
        foreach (var (sound, _) in _clips.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _clips.Clear();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }

    private sealed class Playing
    {
        public Sound Sound;
        public int Loops;
        public bool Paused;
    }
}
