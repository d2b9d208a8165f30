namespace Sandspan.Engine.UI;

/// <summary>Called while a pointer that went down over it moves.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
