namespace Sandspan.Sand.World;

/// <summary>Called once per simulation step, before the frame's steps run.</summary>
public delegate void OnPixelWorldFixedUpdateDelegate(PixelWorld world);
