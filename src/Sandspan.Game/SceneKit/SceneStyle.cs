using Sandspan.Engine.Mathematics;

namespace Sandspan.Game.SceneKit;

/// <summary>The shared look: a calm dark background, one accent colour, panels and font sizes.</summary>
public static class SceneStyle
{
    public static readonly ColorF Background = new(0.07f, 0.08f, 0.11f);
    public static readonly ColorF Panel = new(0.14f, 0.16f, 0.21f);
    public static readonly ColorF Accent = new(1f, 0.71f, 0.2f);
    public static readonly ColorF TextLight = new(0.95f, 0.95f, 0.97f);
    public static readonly ColorF Shadow = new(0f, 0f, 0f, 0.45f);

    public const int TitleSize = 120;
    public const int BodySize = 56;
    public const int SmallSize = 40;
    public const float CornerRadius = 28f;

    /// <summary>The seven sand colours, saturated and distinct.</summary>
    public static readonly Rgba32[] SandColours =
    {
        new(232, 65, 66), new(255, 150, 40), new(250, 215, 60), new(90, 200, 90),
        new(60, 170, 235), new(120, 95, 220), new(235, 100, 190),
    };
}
