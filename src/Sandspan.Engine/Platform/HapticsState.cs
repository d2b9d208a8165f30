namespace Sandspan.Engine.Platform;

/// <summary>Haptic feedback of one host: counted per preset, shown by the desktop as a brief shake.</summary>
public sealed class HapticsState
{
    private readonly int[] _counts = new int[Enum.GetValues<HapticType>().Length];

    public HapticType? Last { get; private set; }

    /// <summary>
    /// How hard the screen shakes now, 0 (still) to 1 (a heavy impact): set by the preset played,
    /// then lowered by 6 per second of real time (<see cref="Decay"/>). The renderer scales its
    /// wobble by it, up to 8 pixels.
    /// </summary>
    public float ShakeStrength { get; private set; }

    public int Total => _counts.Sum();

    public int Count(HapticType type) => _counts[(int)type];

    public void Play(HapticType type)
    {
        _counts[(int)type]++;
        Last = type;
        ShakeStrength = type switch
        {
            HapticType.HeavyImpact or HapticType.Failure => 1f,
            HapticType.MediumImpact or HapticType.Warning or HapticType.RigidImpact => 0.6f,
            _ => 0.3f,
        };
    }

    /// <summary>Lets the shake die away; called by the renderer each frame.</summary>
    public void Decay(float seconds) => ShakeStrength = Math.Max(0f, ShakeStrength - (seconds * 6f));
}
