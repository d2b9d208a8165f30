namespace Sandspan.Engine.UI;

/// <summary>Called when the mouse comes over it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
