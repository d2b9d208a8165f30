/*
 * Each frame this adds to a held object's position the distance its pointer moved since the
 * previous update, so a pointer going from X 2 to X 5 shifts it by 3 and the grab offset stays.
 */
using Sandspan.Engine.Core;

namespace Sandspan.Engine.Selection;

/// <summary>Moves every selected object with the world movement of the pointer that holds it.</summary>
public sealed class DragTranslate : Behaviour
{
    private readonly Dictionary<TouchSelectable, Vec2> _previous = new();

    public override int ExecutionOrder => -500;

    protected internal override void Update()
    {
        var system = TouchSelectionSystem.For(GameHost.Require());
        var seen = new List<TouchSelectable>();
        foreach (var s in system.Selected)
        {
            if (s.FingerId is not { } finger || !system.PointerWorld.TryGetValue(finger, out var now))
            {
                continue;
            }
            seen.Add(s);
            if (_previous.TryGetValue(s, out var before))
            {
                var d = now - before;
                s.transform.position += new Vec3(d, 0);
            }
            _previous[s] = now;
        }
        // Forgets objects no longer held, so a later grab does not jump by the distance from the
        // old point.
        foreach (var k in _previous.Keys.Except(seen).ToArray())
        {
            _previous.Remove(k);
        }
    }
}
