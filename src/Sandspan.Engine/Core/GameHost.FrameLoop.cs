namespace Sandspan.Engine.Core;

// The frame, in the one order every system relies on.
public sealed partial class GameHost
{
    /// <summary>
    /// Runs one frame: input snapshot, Start of new behaviours, Update, due delayed calls and
    /// repeating timers, resumed routines, tweens, LateUpdate (by execution order), render and
    /// present, end-of-frame routines, then destruction, scene loads and the preferences flush.
    /// A quit asked for during the frame runs at its end; after it, no frame runs.
    /// </summary>
    public void RunFrame()
    {
        if (HasQuit)
        {
            return;
        }
        Enter();
        Time.BeginFrame();
        Input.BeginFrame();
        RunHooks(FramePhase.FrameStart);
        Assets.CompletePending();
        RunHooks(FramePhase.AfterInput);
        SortBehavioursIfNeeded();
        RunStarts();
        RunUpdates(late: false);
        Scheduler.RunDueInvokes();
        Scheduler.ResumeCoroutines(endOfFrame: false);
        Tweens.Update();
        RunUpdates(late: true);
        RunHooks(FramePhase.BeforeRender);
        if (Renderer is not null)
        {
            try
            {
                Renderer.Render(this);
            }
            catch (Exception e)
            {
                ReportException(null, "Render", e);
            }
        }
        RunHooks(FramePhase.AfterRender);
        Scheduler.ResumeCoroutines(endOfFrame: true);
        ProcessDestroys();
        Scenes.ProcessPending();
        CompactBehaviours();
        Prefs.FlushIfDirty();
        if (QuitRequested)
        {
            Shutdown();
        }
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list))
        {
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                ReportException(null, phase.ToString(), e);
            }
        }
    }

    private void RunStarts()
    {
        // Behaviours created by a Start run their own Start next frame, before their first Update.
        var count = _behaviours.Count;
        for (var i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.StartCalled && b.AwakeCalled && b.isActiveAndEnabled)
            {
                b.StartCalled = true;
                Guard(b, "Start", static x => x.Start());
            }
        }
    }

    private void RunUpdates(bool late)
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.StartCalled || b.IsDestroyed || !b.enabled || !b.gameObject.activeInHierarchy)
            {
                continue;
            }
            try
            {
                if (late)
                {
                    b.LateUpdate();
                }
                else
                {
                    b.Update();
                }
            }
            catch (Exception e)
            {
                ReportException(b, late ? "LateUpdate" : "Update", e);
            }
        }
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed (the window was minimised or restored).</summary>
    public void SendApplicationPause(bool paused)
    {
        Enter();
        Application.isPaused = paused;
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.AwakeCalled)
            {
                Guard(b, "OnApplicationPause", x => x.OnApplicationPause(paused));
            }
        }
        Prefs.FlushIfDirty();
    }

    public void SendApplicationFocus(bool focused)
    {
        Enter();
        Application.isFocused = focused;
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.AwakeCalled)
            {
                Guard(b, "OnApplicationFocus", x => x.OnApplicationFocus(focused));
            }
        }
    }

    /// <summary>
    /// The quit, the one way every run ends (window closed, a signal, <c>Application.Quit()</c>,
    /// the last frame asked for): pause callbacks (where the board and the game in progress are
    /// saved), quit callbacks, every object destroyed, preferences written. Runs once.
    /// </summary>
    public void Shutdown()
    {
        if (HasQuit)
        {
            return;
        }
        HasQuit = true;
        Enter();
        if (QuitReason is { } reason)
        {
            Log.Write(Logging.LogLevel.Info, $"Quitting: {reason}.");
        }
        SendApplicationPause(true);
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.AwakeCalled)
            {
                Guard(b, "OnApplicationQuit", static x => x.OnApplicationQuit());
            }
        }
        foreach (var hook in _quitHooks)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                ReportException(null, "Quit", e);
            }
        }
        Dispose();
    }
}
