namespace Sandspan.Engine.UI;

/// <summary>Called on the object that took the press when that pointer goes up.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
