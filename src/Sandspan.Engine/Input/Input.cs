/*
 * Forwards static reads to the InputState of the host that GameHost.Require() returns, so callers
 * need no host reference. The class stores nothing: answers come from the snapshot that
 * InputState.BeginFrame last built, so events queued since then show only after its next call.
 */
using Sandspan.Engine.Core;

namespace Sandspan.Engine.Input;

/// <summary>This frame's input of the running host.</summary>
public static class Input
{
    /// <summary>
    /// Looked up again on each access, so a read after a change of host goes to the new one.
    /// </summary>
    private static InputState State => GameHost.Require().Input;

    /// <summary>
    /// The screen position fills x and y; z is 0.
    /// </summary>
    public static Vec3 mousePosition => new(State.mousePosition, 0);
    public static Vec2 mouseScrollDelta => State.mouseScrollDelta;
    public static int touchCount => State.touchCount;
    /// <summary>
    /// The index counts from 0 to touchCount - 1 in order of finger id and is not the finger id
    /// itself: with fingers 2 and 5 down, index 1 is finger 5.
    /// </summary>
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool GetKeyHeldThisFrame(KeyCode key) => State.GetKeyHeldThisFrame(key);
    /// <summary>
    /// Buttons are 0 to 2; other numbers read as false.
    /// </summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetGamepadButton(GamepadButton button) => State.GetGamepadButton(button);
    public static bool GetGamepadButtonDown(GamepadButton button) => State.GetGamepadButtonDown(button);
    public static bool GetGamepadButtonUp(GamepadButton button) => State.GetGamepadButtonUp(button);
    public static float GetGamepadAxis(GamepadAxis axis) => State.GetGamepadAxis(axis);
    public static bool gamepadConnected => State.gamepadConnected;
    public static string gamepadName => State.gamepadName;
    public static bool anyKey => State.anyKey;
    public static bool anyKeyDown => State.anyKeyDown;

    /// <summary>The UI pointer test: is the mouse (or the given finger) over a UI element?</summary>
    public static bool IsPointerOverUi(int fingerId = -1) => State.IsPointerOverUi(fingerId);
}
