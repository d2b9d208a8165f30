using Sandspan.Engine.Core;
using Sandspan.Engine.Timing;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Boosters;

/// <summary>
/// Swings the multiplier pointer back and forth across the bar's segments and tells the bar
/// which multiplier it is over. Runs on real time, so a sped-up drop does not hurry it.
/// </summary>
public sealed class RewardedBarAnimation : Behaviour
{
    /// <summary>Multiplier of each segment, left to right.</summary>
    public int[] segments = [2, 3, 5, 3, 2];

    /// <summary>Seconds for one sweep from the left end to the right end.</summary>
    public float sweepSeconds = 1.6f;

    public RewardedBar? bar;

    /// <summary>The pointer; moved across <see cref="track"/>'s width.</summary>
    public RectTransform? pointer;

    public RectTransform? track;

    private float _elapsed;
    private bool _playing;
    private int _segment = -1;

    public bool IsPlaying => _playing;

    /// <summary>Share of the bar's width where the pointer stands, 0 at the left end.</summary>
    public float Position { get; private set; }

    public void Play()
    {
        _elapsed = 0f;
        _segment = -1;
        _playing = true;
        Apply();
    }

    /// <summary>Holds the pointer where it is, fixing the multiplier under it.</summary>
    public void Stop() => _playing = false;

    protected override void Update()
    {
        if (!_playing)
        {
            return;
        }
        _elapsed += Time.unscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        var sweep = Math.Max(0.01f, sweepSeconds);
        var phase = _elapsed / sweep % 2f;
        Position = phase <= 1f ? phase : 2f - phase;
        if (pointer is not null && track is not null)
        {
            var w = track.rect.Width;
            pointer.anchoredPosition = pointer.anchoredPosition with { X = (Position - 0.5f) * w };
        }
        if (segments.Length == 0)
        {
            return;
        }
        var s = Math.Min(segments.Length - 1, (int)(Position * segments.Length));
        if (s != _segment)
        {
            _segment = s;
            bar?.OnChangeCoins(segments[s]);
        }
    }
}
