using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.Engine.UI;
using Sandspan.Game.Audio;

namespace Sandspan.Game.Board;

/// <summary>
/// What a clear pays, shown where it happened: "+N" (combo included) rises and fades over the
/// cleared band, in the band's colour. A combo names its step on the combo display
/// ("COMBO x n") and plays a chime a step higher for every step. The clear's highlight and erase
/// timing are the board's own; this only listens to the scores.
/// </summary>
public sealed class ClearFeedback : Behaviour
{
    /// <summary>Real seconds a "+N" label is up.</summary>
    public const float LabelSeconds = 1.1f;

    /// <summary>World units a label rises while it fades.</summary>
    public const float LabelRise = 0.8f;

    public DevaZare? board;

    /// <summary>Labels used in turn, so quick clears each get their own.</summary>
    public TextMesh[] labels = [];

    /// <summary>The titles of the combo displays, entry k - 1 for combo level k; the last shows every higher combo.</summary>
    public Text[] comboTitles = [];

    public float pixelsPerUnit = 10f;

    private float[] _age = [];
    private Vec3[] _start = [];
    private ColorF[] _colour = [];
    private int _next;

    /// <summary>The last scored clear, and the clip name of the last combo chime (null before any combo).</summary>
    public SpanScore? LastScore { get; private set; }

    public string? LastComboTone { get; private set; }

    protected override void Awake()
    {
        _age = new float[labels.Length];
        _start = new Vec3[labels.Length];
        _colour = new ColorF[labels.Length];
        Array.Fill(_age, LabelSeconds);
        foreach (var l in labels)
        {
            l.gameObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        if (board is not null)
        {
            board.SpanScored += OnSpanScored;
        }
    }

    protected override void OnDisable()
    {
        if (board is not null)
        {
            board.SpanScored -= OnSpanScored;
        }
    }

    private void OnSpanScored(SpanScore score)
    {
        LastScore = score;
        board?.HoldClearFeedback(LabelSeconds);
        if (labels.Length > 0 && board is not null)
        {
            var i = _next;
            _next = (_next + 1) % labels.Length;
            var label = labels[i];
            label.text = "+" + score.Points;
            _colour[i] = board.GetMaterialColor(score.Material);
            _start[i] = new Vec3(board.gridWidth * 0.5f / pixelsPerUnit, (score.LowestRow + score.HighestRow + 1) * 0.5f / pixelsPerUnit, 0f);
            _age[i] = 0f;
            Place(i);
            label.gameObject.SetActive(true);
        }
        if (score.Combo < 2)
        {
            return;
        }
        if (comboTitles.Length > 0)
        {
            comboTitles[Math.Clamp(score.Combo - 1, 0, comboTitles.Length - 1)].text = "COMBO x" + score.Combo;
        }
        LastComboTone = SoundSynth.ComboStepName(score.Combo - 1);
        Audio.AudioManager.Instance?.PlaySfx(LastComboTone);
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        for (var i = 0; i < labels.Length; i++)
        {
            if (_age[i] >= LabelSeconds)
            {
                continue;
            }
            _age[i] += dt;
            if (_age[i] >= LabelSeconds)
            {
                labels[i].gameObject.SetActive(false);
                continue;
            }
            Place(i);
        }
    }

    // Rises at an easing-out pace; fully opaque for the first half, then fades.
    private void Place(int i)
    {
        var t = Math.Clamp(_age[i] / LabelSeconds, 0f, 1f);
        var rise = 1f - ((1f - t) * (1f - t));
        labels[i].transform.position = _start[i] + new Vec3(0f, LabelRise * rise, 0f);
        labels[i].color = _colour[i].WithAlpha(t < 0.5f ? 1f : 1f - ((t - 0.5f) * 2f));
    }
}
