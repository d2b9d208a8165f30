/*
 * Texture sampling choices; the zero value is Point, yet Texture2D starts with Bilinear.
 */
namespace Sandspan.Engine.Rendering;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}
