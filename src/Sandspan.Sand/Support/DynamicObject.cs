using Sandspan.Engine.Core;

namespace Sandspan.Sand.Support;

/// <summary>Carries the id that pixels of a dynamic object store in their dynamicObjectId.</summary>
public sealed class DynamicObject : Behaviour
{
    /// <summary>The id meaning "no dynamic object".</summary>
    public const int UndefinedDynamicId = 0;

    public int DynamicId { get; set; } = UndefinedDynamicId;
}
