using Sandspan.Engine.Mathematics;

namespace Sandspan.Game.Sandbox;

/// <summary>A creation file read back: its level image and the world size it is for, or what is wrong with it in words for the player.</summary>
public sealed record CreationRead(Rgba32[]? Picture, SandboxWorldSize? Size, string? Problem)
{
    public bool Ok => Picture is not null && Size is not null;
}
