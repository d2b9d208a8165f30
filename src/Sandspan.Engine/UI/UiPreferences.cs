using Sandspan.Engine.Core;

namespace Sandspan.Engine.UI;

/// <summary>
/// How the player wants the interface of one host drawn: the text scale every label is drawn
/// at, and reduced motion, which holds back decorative bursts of particles. The settings set
/// them; the renderer and the particle systems read them.
/// </summary>
public sealed class UiPreferences
{
    public const int MinTextScalePercent = 90;
    public const int MaxTextScalePercent = 150;
    public const int DefaultTextScalePercent = 100;

    private int _textScalePercent = DefaultTextScalePercent;

    public static UiPreferences Of(GameHost host) => HostLocal<UiPreferences>.GetOrAdd(host, static _ => new UiPreferences());

    /// <summary>The size labels are drawn at, in percent of their own size (90 to 150).</summary>
    public int TextScalePercent
    {
        get => _textScalePercent;
        set => _textScalePercent = Math.Clamp(value, MinTextScalePercent, MaxTextScalePercent);
    }

    public float TextScale => _textScalePercent / 100f;

    /// <summary>Decorative motion (particle bursts) is left out.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The text scale of the running host, 1 without one.</summary>
    public static float CurrentTextScale => GameHost.Current is { } host ? Of(host).TextScale : 1f;
}
