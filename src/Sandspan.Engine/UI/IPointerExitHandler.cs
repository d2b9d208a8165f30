namespace Sandspan.Engine.UI;

/// <summary>Called when the mouse leaves it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
