namespace Sandspan.Engine.UI;

/// <summary>Called when a pointer goes down and up again over it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
