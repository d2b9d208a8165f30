namespace Sandspan.Game.Sandbox;

/// <summary>
/// A size the sandbox's world comes in: its level (the calm starting picture and the material
/// table), the chunks that level is cut into and the view the sandbox opens with. A creation
/// remembers its size by its picture's size.
/// </summary>
public sealed record SandboxWorldSize(string Name, int Width, int Height, int Level, int ChunkWidth, int ChunkHeight, int MinChunkX, int MinChunkY, int HomeX, int HomeY)
{
    /// <summary>Today's world: three by three chunks of 320 x 280 around the origin.</summary>
    public static readonly SandboxWorldSize Small = new("960 x 840", 960, 840, 2, 320, 280, -1, -1, 0, 0);

    /// <summary>The big world: four by three chunks of 480 x 360.</summary>
    public static readonly SandboxWorldSize Big = new("1920 x 1080", 1920, 1080, 3, 480, 360, -2, -1, -480, -300);

    public static readonly SandboxWorldSize[] All = [Small, Big];

    /// <summary>Lower-left world cell of the world.</summary>
    public int MinX => MinChunkX * ChunkWidth;

    public int MinY => MinChunkY * ChunkHeight;

    public int ChunksX => Width / ChunkWidth;

    public int ChunksY => Height / ChunkHeight;

    /// <summary>The size of a picture of <paramref name="width"/> x <paramref name="height"/>, or null when no world has it.</summary>
    public static SandboxWorldSize? Of(long width, long height) => Array.Find(All, s => s.Width == width && s.Height == height);

    /// <summary>"960 x 840 or 1920 x 1080", for messages.</summary>
    public static string Names => string.Join(" or ", All.Select(s => s.Name));
}
