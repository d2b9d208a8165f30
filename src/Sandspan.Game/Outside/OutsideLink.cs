using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads;

namespace Sandspan.Game.Outside;

/// <summary>
/// Where results from outside the game reach it, at one point of every frame (its start): ad
/// results and remote values are handed over there, and what the game asks of the ads is sampled
/// there. While a game is recorded each of these is written down at the frame it took effect;
/// in a replay they come from the record and nothing outside is asked.
/// </summary>
public sealed class OutsideLink
{
    private readonly object _lock = new();
    private readonly bool[] _samples = new bool[SampleCount];
    private readonly List<(OutsideKind Kind, int A, long B, string? Text, long[]? Values)> _pending = new();
    private readonly Dictionary<int, AdCallback?[]> _requests = new();
    private readonly List<OutsideEvent> _events;
    private readonly Func<bool>[] _live;
    private int _cursor;
    private int _requestCount;
    private bool _sampled;

    private const int SampleCount = 5;

    private OutsideLink(GameHost host, List<OutsideEvent>? replay)
    {
        Replaying = replay is not null;
        _events = replay ?? new List<OutsideEvent>();
        _live =
        [
            static () => AdsManager.Instance is { IsFullScreenAdShowing: true },
            static () => AdsManager.Instance?.CheckInterstitialIsAvailable() == true,
            static () => AdsManager.Instance?.CheckRewardIsAvailable() == true,
            static () => AdsManager.Instance is not null,
            GameOutside.CoverLive,
        ];
        host.AddFrameHook(FramePhase.FrameStart, OnFrameStart);
    }

    /// <summary>The link of the running game; null where none was installed (results then reach the game at once).</summary>
    public static OutsideLink? Current => HostLocal<OutsideLink>.Get();

    /// <summary>True in a host that replays a record.</summary>
    public bool Replaying { get; }

    /// <summary>True while a recording runs (a live host) or always (a replay).</summary>
    public bool Recording { get; private set; }

    /// <summary>Frames since the recording began; the frame under way is this minus one.</summary>
    public int Frame { get; private set; }

    /// <summary>The first way a replay went off its record; null while it follows it.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Handles remote values handed over at a frame start.</summary>
    public Action<long[]?>? RemoteValuesArrived { get; set; }

    /// <summary>What was recorded so far.</summary>
    public IReadOnlyList<OutsideEvent> Events => _events;

    /// <summary>Hands the game's outside over to this link on a live host.</summary>
    public static OutsideLink Install(GameHost host) => HostLocal<OutsideLink>.GetOrAdd(host, static h => new OutsideLink(h, null));

    /// <summary>A replaying host's link, which answers from <paramref name="events"/> only.</summary>
    public static OutsideLink InstallReplay(GameHost host, IReadOnlyList<OutsideEvent> events)
    {
        var link = new OutsideLink(host, new List<OutsideEvent>(events)) { Recording = true };
        HostLocal<OutsideLink>.Set(host, link);
        return link;
    }

    /// <summary>Starts recording afresh between two frames; what was recorded before is dropped.</summary>
    public void BeginRecording()
    {
        if (Replaying)
        {
            return;
        }
        _events.Clear();
        Frame = 0;
        Recording = true;
        _sampled = false;
    }

    public void StopRecording() => Recording = false;

    /// <summary>The value sampled at this frame's start.</summary>
    public bool Sample(OutsideSample which)
    {
        if (!_sampled && !Replaying)
        {
            // Asked before the first frame start this link saw (a scene built between frames).
            return _live[(int)which]();
        }
        return _samples[(int)which];
    }

    /// <summary>Something asked in the middle of a frame whose answer comes from outside; recorded, or answered from the record.</summary>
    public long Ask(int ask, Func<long> live)
    {
        if (!Replaying)
        {
            var value = live();
            if (Recording)
            {
                _events.Add(new OutsideEvent(CurrentFrame, OutsideKind.Answer, ask, value));
            }
            return value;
        }
        if (_cursor < _events.Count && _events[_cursor] is { Kind: OutsideKind.Answer } e && e.Frame == CurrentFrame && e.A == ask)
        {
            _cursor++;
            return e.B;
        }
        GoneOff($"the game asked ({ask}) at frame {CurrentFrame}, which the record does not hold");
        return 0;
    }

    /// <summary>The remote values as the game reads them now (its start); null when there are none.</summary>
    public long[]? AskRemoteValues(Func<long[]?> live)
    {
        if (!Replaying)
        {
            var values = live();
            if (Recording)
            {
                _events.Add(new OutsideEvent(CurrentFrame, OutsideKind.RemoteValues, 1, 0, null, values));
            }
            return values;
        }
        if (_cursor < _events.Count && _events[_cursor] is { Kind: OutsideKind.RemoteValues, A: 1 } e && e.Frame == CurrentFrame)
        {
            _cursor++;
            return e.Values;
        }
        GoneOff($"the game read the remote values at frame {CurrentFrame}, which the record does not hold");
        return null;
    }

    /// <summary>
    /// A new ad request: its callbacks are kept, and reached through the frame start. The wrapped
    /// ones are the ads manager's complete, skipped and failed; the skip, outcome 1 of a record,
    /// never comes.
    /// </summary>
    public (int Id, AdCallback?[] Wrapped) Request(AdCallback? complete, AdCallback? failed)
    {
        var id = ++_requestCount;
        AdCallback?[] given = [complete, null, failed];
        _requests[id] = given;
        var wrapped = new AdCallback?[3];
        for (var i = 0; i < 3; i++)
        {
            var outcome = i;
            wrapped[i] = given[i] is null ? null : message => Hand(OutsideKind.AdResult, id, outcome, message, null);
        }
        return (id, wrapped);
    }

    /// <summary>Hands a result to the game at the next frame start (any thread).</summary>
    public void Hand(OutsideKind kind, int a, long b, string? text, long[]? values)
    {
        if (Replaying)
        {
            return;
        }
        lock (_lock)
        {
            _pending.Add((kind, a, b, text, values));
        }
    }

    private int CurrentFrame => Frame - 1;

    private void OnFrameStart()
    {
        Frame++;
        if (Replaying)
        {
            PlayFrameStart();
            return;
        }
        (OutsideKind Kind, int A, long B, string? Text, long[]? Values)[] pending;
        lock (_lock)
        {
            pending = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var p in pending)
        {
            if (Recording)
            {
                _events.Add(new OutsideEvent(CurrentFrame, p.Kind, p.A, p.B, p.Text, p.Values));
            }
            Apply(p.Kind, p.A, p.B, p.Text, p.Values);
        }
        for (var i = 0; i < SampleCount; i++)
        {
            var value = _live[i]();
            if (Recording && (value != _samples[i] || !_sampled || CurrentFrame == 0))
            {
                _events.Add(new OutsideEvent(CurrentFrame, OutsideKind.Sample, i, value ? 1 : 0));
            }
            _samples[i] = value;
        }
        _sampled = true;
    }

    private void PlayFrameStart()
    {
        _sampled = true;
        if (_cursor < _events.Count && _events[_cursor].Frame < CurrentFrame)
        {
            GoneOff($"the record holds an ask at frame {_events[_cursor].Frame} that the game did not make");
            while (_cursor < _events.Count && _events[_cursor].Frame < CurrentFrame)
            {
                _cursor++;
            }
        }
        while (_cursor < _events.Count && _events[_cursor] is { } e && e.Frame == CurrentFrame && e.Kind != OutsideKind.Answer && !(e.Kind == OutsideKind.RemoteValues && e.A == 1))
        {
            _cursor++;
            if (e.Kind == OutsideKind.Sample)
            {
                _samples[e.A] = e.B != 0;
            }
            else
            {
                Apply(e.Kind, e.A, e.B, e.Text, e.Values);
            }
        }
    }

    private void Apply(OutsideKind kind, int a, long b, string? text, long[]? values)
    {
        switch (kind)
        {
            case OutsideKind.AdResult when _requests.TryGetValue(a, out var callbacks):
                callbacks[(int)b]?.Invoke(text ?? string.Empty);
                break;
            case OutsideKind.RemoteValues:
                RemoteValuesArrived?.Invoke(values);
                break;
        }
    }

    private void GoneOff(string why)
    {
        if (Divergence is not null)
        {
            return;
        }
        Divergence = why;
        Log.Warning("Replay: the game went off its record: " + why + ".");
    }
}
