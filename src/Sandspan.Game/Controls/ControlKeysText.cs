using Sandspan.Engine.Core;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Controls;

/// <summary>Keeps a text on the keys and buttons as they are now (the how-to card's), also after a key was changed.</summary>
public sealed class ControlKeysText : Behaviour
{
    private KeyBindings? _shown;
    private int _version = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        var bindings = KeyBindings.Current;
        if (!ReferenceEquals(bindings, _shown) || bindings.Version != _version)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        _shown = KeyBindings.Current;
        _version = _shown.Version;
        if (GetComponent<Text>() is { } text)
        {
            text.text = ControlKeys.KeyboardLine + "\n" + ControlKeys.GamepadLine;
        }
    }
}
