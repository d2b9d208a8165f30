using Sandspan.Engine.Core;

namespace Sandspan.Engine.UI;

/// <summary>
/// Listeners of a UI event (a button's click). A listener that throws is logged and counted like
/// any callback, and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>A new event with the same listeners (for a copied object).</summary>
    public UiEvent Copy()
    {
        var copy = new UiEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }

    public void Invoke()
    {
        // A listener may add or remove listeners; run the ones present when the event fired.
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                GameHost.Current?.ReportException(null, "UI event listener", e);
            }
        }
    }
}
