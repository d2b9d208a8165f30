using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.UI;

/// <summary>
/// A control the pointer can work: tints its target graphic for hover, press and the disabled
/// state, and takes no input while not interactable (itself or through a canvas group).
/// </summary>
public abstract class Selectable : Sandspan.Engine.Core.Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _targetGraphic;
    private bool _interactable = true;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                isPressed = false;
            }
            ApplyTint();
        }
    }

    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic ??= GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public ColorF normalColor { get; set; } = ColorF.White;
    public ColorF highlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public ColorF pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public ColorF disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the keys and a gamepad may give this control the focus (the pointer can always use it).</summary>
    public bool navigable { get; set; } = true;

    public bool isPressed { get; private set; }
    public bool isHovered { get; private set; }

    /// <summary>Interactable here and in every enclosing canvas group, and active.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled)
        {
            return false;
        }
        CanvasGroup.Resolve(transform, out _, out var groups, out _);
        return groups;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            isPressed = true;
            ApplyTint();
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPressed = false;
        ApplyTint();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        isHovered = true;
        ApplyTint();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        isHovered = false;
        ApplyTint();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        isPressed = false;
        isHovered = false;
        ApplyTint();
    }

    // Canvas groups can change interactability without telling us; keep the tint honest.
    protected internal override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        var g = targetGraphic;
        if (g is null || g.IsDestroyed)
        {
            return;
        }
        g.Tint = !IsInteractable() ? disabledColor : isPressed ? pressedColor : isHovered ? highlightedColor : normalColor;
    }
}
