using Sandspan.Engine.Mathematics;

namespace Sandspan.Services.CrossPromotion;

/// <summary>A house-ad picture made ready on a worker: bottom-up pixels and the PNG the cache keeps.</summary>
internal sealed record PreparedImage(Rgba32[] BottomUp, int Width, int Height, byte[] Png);
