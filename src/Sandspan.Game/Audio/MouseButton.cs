using Sandspan.Engine.Core;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Audio;

/// <summary>Raises <see cref="onClick"/> when the pointer goes down on its object.</summary>
public sealed class MouseButton : Behaviour, IPointerDownHandler
{
    public UiEvent onClick = new();

    public void OnPointerDown(PointerEventData eventData) => onClick.Invoke();
}
