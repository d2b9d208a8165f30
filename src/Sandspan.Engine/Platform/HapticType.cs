namespace Sandspan.Engine.Platform;

/// <summary>The haptic presets a phone offers; the desktop shows each as a short screen shake.</summary>
public enum HapticType
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
}
