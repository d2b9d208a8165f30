using Sandspan.Engine.Core;

namespace Sandspan.Engine.Tweening;

/// <summary>The running tweens of one host, advanced once per frame after the routines.</summary>
public sealed class TweenManager
{
    private readonly GameHost _host;
    private readonly List<Tween> _tweens = new();

    internal TweenManager(GameHost host) => _host = host;

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    public Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    /// <summary>Kills every tween on the target (and, for a game object, on its components).</summary>
    public int KillTarget(object target, bool complete = false)
    {
        var killed = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsActive && (ReferenceEquals(t.Target, target) || (target is GameObject go && t.Target is Component c && ReferenceEquals(c.gameObject, go))))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    internal void Update()
    {
        var scaled = _host.Time.DeltaTime;
        var unscaled = _host.Time.UnscaledDeltaTime;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive)
            {
                continue;
            }
            // A tween on a destroyed object stops quietly instead of touching it.
            if (t.Target is EngineObject eo && eo.IsDestroyed)
            {
                t.Kill();
                continue;
            }
            try
            {
                t.Step(t.IgnoreTimeScale ? unscaled : scaled);
            }
            catch (Exception e)
            {
                t.Kill();
                _host.ReportException(t.Target as Component, "tween", e);
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
