namespace Sandspan.Engine.UI;

/// <summary>Called when a pointer goes down over it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
