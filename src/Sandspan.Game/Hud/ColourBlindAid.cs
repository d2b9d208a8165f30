using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Storage;
using Sandspan.Sand.Canvas;

namespace Sandspan.Game.Hud;

/// <summary>
/// The colour-blind aid of the settings panel: each of the seven sand colours also gets its own
/// grain pattern (darker grains in a fixed 4 x 4 figure), so spans can be told apart without
/// colour. The choice is kept in <see cref="PrefKey"/>.
/// </summary>
public sealed class ColourBlindAid : Behaviour
{
    public const string PrefKey = "ColourBlindPatterns";

    /// <summary>First material index of the seven colour sands in the board's table.</summary>
    public const int FirstColourIndex = 11;

    // Stripes across, stripes up, diagonal, checker, dot, cross, the other diagonal:
    // bit (y * 4 + x) darkens the grain at world (x, y) modulo 4.
    private static readonly ushort[] ColourPatterns = { 0x000F, 0x1111, 0x8421, 0x5A5A, 0x0020, 0x22F2, 0x1248 };

    public PixelCanvas? Canvas;

    public static bool IsOn => Prefs.GetInt(PrefKey, 0) == 1;

    /// <summary>The pattern of each material index (0: none), as the canvas takes them.</summary>
    public static ushort[] PatternTable()
    {
        var table = new ushort[FirstColourIndex + ColourPatterns.Length];
        ColourPatterns.CopyTo(table, FirstColourIndex);
        return table;
    }

    /// <summary>The pattern of a material index (0 for materials without one).</summary>
    public static ushort PatternOf(int materialIndex)
    {
        var i = materialIndex - FirstColourIndex;
        return (uint)i < (uint)ColourPatterns.Length ? ColourPatterns[i] : (ushort)0;
    }

    /// <summary>Whether the grain at (x, y) is darkened in the pattern, as the board's canvas draws it.</summary>
    public static bool Darkens(ushort pattern, int x, int y) => ((pattern >> (((y & 3) * 4) + (x & 3))) & 1) != 0;

    /// <summary>A darkened grain's colour: nine twentieths of the base, as on the board.</summary>
    public static Rgba32 Darken(Rgba32 c) => new((byte)(c.R * 9 / 20), (byte)(c.G * 9 / 20), (byte)(c.B * 9 / 20), c.A);

    protected override void Start() => Apply();

    /// <summary>Switches the patterns on or off and keeps the choice.</summary>
    public void Set(bool on)
    {
        Prefs.SetInt(PrefKey, on ? 1 : 0);
        Apply();
    }

    public void Toggle() => Set(!IsOn);

    private void Apply()
    {
        if (Canvas is null)
        {
            return;
        }
        if (IsOn)
        {
            Canvas.SetGrainPatterns(PatternTable());
        }
        else
        {
            Canvas.ClearGrainPatterns();
        }
    }
}
