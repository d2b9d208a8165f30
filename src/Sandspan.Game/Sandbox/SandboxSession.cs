using Sandspan.Engine.Core;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// What the sandbox keeps for the running game across its scene's reloads: a world of another
/// size is a fresh load of the scene, which builds its world at the size asked for here and then
/// does what was asked with it (empty it, or load a creation into it).
/// </summary>
public sealed class SandboxSession
{
    /// <summary>The size the next sandbox scene builds its world at.</summary>
    public SandboxWorldSize Size { get; set; } = SandboxWorldSize.Small;

    /// <summary>Whether the card that offers the sizes has been shown this run.</summary>
    public bool OpeningCardShown { get; set; }

    /// <summary>Once the next world has loaded: empty it.</summary>
    public bool StartEmpty { get; set; }

    /// <summary>Once the next world has loaded: load this creation into it.</summary>
    public string? CreationToLoad { get; set; }

    /// <summary>The sandbox's session in the running game.</summary>
    public static SandboxSession Current => HostLocal<SandboxSession>.GetOrAdd(static _ => new SandboxSession());
}
