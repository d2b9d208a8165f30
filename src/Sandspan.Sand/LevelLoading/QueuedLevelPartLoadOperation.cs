using Sandspan.Sand.Chunks;

namespace Sandspan.Sand.LevelLoading;

/// <summary>A part request waiting for a description lookup in flight.</summary>
public sealed record QueuedLevelPartLoadOperation(int levelNr, int x, int y, PixelWorldChunk pixelChunk, Action<bool> onComplete);
