namespace Sandspan.Engine.Audio;

/// <summary>
/// A tree of groups with exposed decibel parameters. The game's mixer has Master, with Music
/// and Sound below it and GameMusic and GameSound below those, exposed as "Music", "Sound",
/// "GameMusic" and "GameSound"; the settings switch the outer pair and the game the inner pair.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = AddGroup("Master", null);
    }

    public string name { get; }
    public AudioMixerGroup master { get; }
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>The game's mixer of the running host.</summary>
    public static AudioMixer Game => AudioSystem.Current.GameMixer;

    public static AudioMixer CreateGameMixer()
    {
        var m = new AudioMixer("GameMixer");
        var music = m.AddGroup("Music", m.master);
        var sound = m.AddGroup("Sound", m.master);
        var gameMusic = m.AddGroup("GameMusic", music);
        var gameSound = m.AddGroup("GameSound", sound);
        m.Expose("Music", music);
        m.Expose("Sound", sound);
        m.Expose("GameMusic", gameMusic);
        m.Expose("GameSound", gameSound);
        return m;
    }

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent)
    {
        if (parent is not null && !ReferenceEquals(parent.audioMixer, this))
        {
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        }
        var g = new AudioMixerGroup(this, groupName, parent);
        _groups.Add(g);
        return g;
    }

    public void Expose(string parameter, AudioMixerGroup group) => _exposed[parameter] = group;

    /// <summary>Finds groups by name (the whole name, or a path ending such as "Master/Music").</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => g.name == subPath || Path(g).EndsWith(subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Sets an exposed volume in decibels (clamped to -80..20); false when no such parameter exists.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_exposed.TryGetValue(parameter, out var g) || float.IsNaN(value))
        {
            return false;
        }
        g.volumeDb = Math.Clamp(value, MinDecibels, MaxDecibels);
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        if (_exposed.TryGetValue(parameter, out var g))
        {
            value = g.volumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Linear gain of a decibel value; -80 dB and below is silence.</summary>
    public static float DecibelsToGain(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, Math.Min(db, MaxDecibels) / 20f);

    private static string Path(AudioMixerGroup g) => g.parent is null ? g.name : Path(g.parent) + "/" + g.name;
}
