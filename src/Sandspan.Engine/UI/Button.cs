using Sandspan.Engine.Core;

namespace Sandspan.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when pressed and released over it, by mouse or touch.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private UiEvent _onClick = new();

    public UiEvent onClick => _onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            _onClick.Invoke();
        }
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // The copy keeps the wiring but owns its list, so adding to one does not add to both.
        _onClick = ((Button)original)._onClick.Copy();
    }
}
