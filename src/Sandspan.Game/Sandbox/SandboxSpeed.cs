namespace Sandspan.Game.Sandbox;

/// <summary>How fast the sandbox's world runs; every speed runs the same steps, only more or fewer of them a second.</summary>
public enum SandboxSpeed
{
    /// <summary>A quarter of the steps.</summary>
    Slow,

    /// <summary>A step a frame, sixty a second.</summary>
    Normal,

    /// <summary>Four steps a frame, or two where the machine cannot keep up with four.</summary>
    Fast,
}
