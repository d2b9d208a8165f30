using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.Rendering;

/// <summary>Something drawn in the world by the cameras, ordered by sorting order then z.</summary>
public abstract class Renderer : Behaviour
{
    public ColorF color { get; set; } = ColorF.White;
    public int sortingOrder { get; set; }
    public bool visible => isActiveAndEnabled;
}
