namespace Sandspan.Engine.Audio;

/// <summary>
/// A back end's own state per sounding voice, kept by voice id across frames: found or made as
/// the voices are walked each frame, and let go (with a last word) once a voice is no longer there.
/// </summary>
public sealed class VoiceStates<T>
    where T : class
{
    private readonly Dictionary<long, T> _states = new();
    private readonly HashSet<long> _seen = new();
    private readonly List<long> _ended = new();

    public IEnumerable<T> All => _states.Values;

    /// <summary>Starts a frame's walk over the voices.</summary>
    public void BeginFrame() => _seen.Clear();

    /// <summary>The state of a voice of this frame; <paramref name="isNew"/> when it was made now.</summary>
    public T Get(AudioVoice voice, Func<AudioVoice, T> create, out bool isNew)
    {
        _seen.Add(voice.Id);
        isNew = !_states.TryGetValue(voice.Id, out var state);
        if (isNew)
        {
            state = create(voice);
            _states[voice.Id] = state;
        }
        return state!;
    }

    /// <summary>Ends the walk: every state whose voice was not met goes, after <paramref name="onEnded"/>.</summary>
    public void EndFrame(Action<T>? onEnded = null)
    {
        foreach (var id in _states.Keys)
        {
            if (!_seen.Contains(id))
            {
                _ended.Add(id);
            }
        }
        foreach (var id in _ended)
        {
            onEnded?.Invoke(_states[id]);
            _states.Remove(id);
        }
        _ended.Clear();
    }

    public void Clear() => _states.Clear();
}
