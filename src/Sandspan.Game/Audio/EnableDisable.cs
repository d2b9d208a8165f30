using Sandspan.Engine.Core;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Audio;

/// <summary>Relays showing and hiding of its object to scene-wired events.</summary>
public sealed class EnableDisable : Behaviour
{
    public UiEvent onEnable = new();
    public UiEvent onDisable = new();

    protected override void OnEnable() => onEnable.Invoke();

    protected override void OnDisable() => onDisable.Invoke();
}
