/*
 * Tests what runs over time: coroutines, named invokes, delayed calls and tweens. Each test
 * creates a headless host first, since the static Time and Tweens calls and new objects depend on
 * it, and then moves time forward by stepping frames. FixedStep sets the seconds per frame, so
 * results can be late by up to one step and the expected ranges allow for that. The Waiter
 * component notes when its waits end and its ticks fire, in real time even for scaled waits, so
 * the two kinds of clock can be compared.
 */
using System.Collections;
using Sandspan.Engine.Core;
using Sandspan.Engine.Timing;
using Sandspan.Engine.Tweening;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Timing;

public class SchedulerTests
{
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays null until the wait has ended, which is how tests detect a coroutine that never
        /// finished.
        /// </summary>
        public double? ScaledDoneAt;
        public double? RealtimeDoneAt;
        public int Ticks;
        public List<double> TickTimes { get; } = new();

        public IEnumerator WaitScaled(float s)
        {
            yield return new WaitForSeconds(s);
            ScaledDoneAt = Time.realtimeSinceStartupAsDouble;
        }

        public IEnumerator WaitReal(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            RealtimeDoneAt = Time.realtimeSinceStartupAsDouble;
        }

        /// <summary>
        /// Scheduled by name through Invoke and InvokeRepeating, so callers pass nameof to keep the
        /// string in step with a rename.
        /// </summary>
        public void Tick()
        {
            Ticks++;
            TickTimes.Add(Time.realtimeSinceStartupAsDouble);
        }
    }

    /// <summary>
    /// One second of game time takes 1 / scale real seconds, so 0.5 gives 2.0. At scale 0 the wait
    /// never ends, which NaN marks.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0)]
    [InlineData(0.5f, 2.0)]
    [InlineData(0f, double.NaN)]
    public void Scaled_waits_follow_the_time_scale_and_realtime_waits_do_not(float scale, double expectedScaled)
    {
        using var h = TestHosts.Headless();
        h.FixedStep = 0.1;
        var w = new GameObject("w").AddComponent<Waiter>();
        h.Step();
        Time.timeScale = scale;
        var start = Time.realtimeSinceStartupAsDouble;
        w.StartCoroutine(w.WaitScaled(1f));
        w.StartCoroutine(w.WaitReal(1f));
        h.StepSeconds(3);

        Assert.NotNull(w.RealtimeDoneAt);
        // A wait can end only on a frame, so it may be up to one 0.1 s step late; the 1e-6 absorbs
        // rounding in the summed times.
        Assert.InRange(w.RealtimeDoneAt!.Value - start, 1.0 - 1e-6, 1.1 + 1e-6);
        if (double.IsNaN(expectedScaled))
        {
            Assert.Null(w.ScaledDoneAt);
        }
        else
        {
            Assert.NotNull(w.ScaledDoneAt);
            Assert.InRange(w.ScaledDoneAt!.Value - start, expectedScaled - 1e-6, expectedScaled + 0.1 + 1e-6);
        }
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("inner-start");
        yield return null;
        log.Add("inner-end");
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer-start");
        yield return Nested(log);
        log.Add("outer-after-inner");
        var flag = false;
        // The lambda flips the flag and returns the new value, so its first check is already true.
        // That check comes one frame after the yield, hence the second Step in the test.
        yield return new WaitUntil(() => flag = !flag);
        log.Add("outer-end");
    }

    [Fact]
    public void A_coroutine_runs_to_its_first_yield_at_once_and_waits_for_nested_routines()
    {
        using var h = TestHosts.Headless();
        var w = new GameObject("w").AddComponent<Waiter>();
        var log = new List<string>();
        // Starting runs the outer routine and the nested one up to the inner yield before this
        // call returns.
        var c = w.StartCoroutine(Outer(log));
        Assert.Equal(new[] { "outer-start", "inner-start" }, log);
        // When the inner routine ends, the outer one resumes in the same frame, so both entries
        // appear after one step.
        h.Step();
        Assert.Equal(new[] { "outer-start", "inner-start", "inner-end", "outer-after-inner" }, log);
        h.Step();
        Assert.Equal("outer-end", log[^1]);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_coroutines()
    {
        using var h = TestHosts.Headless();
        h.FixedStep = 0.1;
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.WaitScaled(0.5f));
        w.gameObject.SetActive(false);
        h.StepSeconds(1);
        // Active again for longer than the 0.5 s wait: a routine that had only been paused would
        // finish now, while a stopped one does not.
        w.gameObject.SetActive(true);
        h.StepSeconds(1);
        Assert.Null(w.ScaledDoneAt);
    }

    [Fact]
    public void InvokeRepeating_fires_first_at_its_delay_then_every_period_until_cancelled()
    {
        using var h = TestHosts.Headless();
        h.FixedStep = 0.05;
        var w = new GameObject("w").AddComponent<Waiter>();
        h.Step();
        var start = Time.realtimeSinceStartupAsDouble;
        w.InvokeRepeating(nameof(Waiter.Tick), 1f, 0.5f);
        Assert.True(w.IsInvoking(nameof(Waiter.Tick)));
        // The extra 0.01 s makes sure the frame at 2.0 s is included; the next tick would come
        // only at 2.5 s.
        h.StepSeconds(2.01);
        // Rounding to two places removes the small error from adding up 0.05 s steps.
        Assert.Equal(new[] { 1.0, 1.5, 2.0 }, w.TickTimes.Select(t => Math.Round(t - start, 2)));
        w.CancelInvoke(nameof(Waiter.Tick));
        Assert.False(w.IsInvoking(nameof(Waiter.Tick)));
        // Without the cancel, two more seconds would add about four ticks.
        h.StepSeconds(2);
        Assert.Equal(3, w.Ticks);
    }

    [Fact]
    public void Invoke_runs_once_in_game_time_and_CancelInvoke_before_it_prevents_it()
    {
        using var h = TestHosts.Headless();
        h.FixedStep = 0.1;
        var a = new GameObject("a").AddComponent<Waiter>();
        var b = new GameObject("b").AddComponent<Waiter>();
        h.Step();
        Time.timeScale = 0.5f;
        a.Invoke(nameof(Waiter.Tick), 1f);
        b.Invoke(nameof(Waiter.Tick), 1f);
        b.CancelInvoke(nameof(Waiter.Tick));
        // At half speed this is 0.75 s of game time, short of the 1 s delay; the next 0.6 s brings
        // it to 1.05 s.
        h.StepSeconds(1.5);
        Assert.Equal(0, a.Ticks);
        h.StepSeconds(0.6);
        Assert.Equal(1, a.Ticks);
        Assert.Equal(0, b.Ticks);
        // Another 1.5 s of game time would show a second tick if Invoke repeated.
        h.StepSeconds(3);
        Assert.Equal(1, a.Ticks);
    }

    [Fact]
    public void Invoke_of_a_missing_method_logs_an_error_and_schedules_nothing()
    {
        using var h = TestHosts.Headless();
        var w = new GameObject("w").AddComponent<Waiter>();
        // An unknown name is reported in the log and does not throw, so the caller carries on with
        // nothing scheduled.
        w.Invoke("NoSuchMethod", 0f);
        Assert.False(w.IsInvoking());
        Assert.Equal(1, h.Host.Log.ErrorCount);
    }

    [Fact]
    public void Delayed_calls_of_the_tween_library_ignore_the_time_scale_unless_told_not_to()
    {
        using var h = TestHosts.Headless();
        h.FixedStep = 0.1;
        h.Step();
        Time.timeScale = 0f;
        var real = false;
        var scaled = false;
        Tweens.DelayedCall(0.5f, () => real = true);
        Tweens.DelayedCall(0.5f, () => scaled = true, ignoreTimeScale: false);
        // Runs past the 0.5 s delay by more than one frame, while game time stands still at scale
        // 0.
        h.StepSeconds(0.65);
        Assert.True(real);
        Assert.False(scaled);
    }

    [Fact]
    public void Move_tweens_reach_their_end_speed_based_duration_comes_from_distance_and_kill_stops_them()
    {
        using var h = TestHosts.Headless();
        h.FixedStep = 0.1;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var completed = false;
        a.DOMove(new Vec3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        // With SetSpeedBased the 20 is units per second, so 20 units take 1 s. Read as a duration,
        // it would leave Y near 0.55 at the check below.
        b.DOLocalMove(new Vec3(0, 20, 0), 20f).SetSpeedBased().SetEase(Ease.Linear);
        h.StepSeconds(0.55);
        // After 0.55 s either five or six steps of 0.1 s have run, which puts X at 5 or 6 and Y at
        // 10 or 12; the bounds add 0.1 on each side.
        Assert.InRange(a.position.X, 4.9f, 6.1f);
        Assert.InRange(b.localPosition.Y, 9.9f, 12.1f);
        b.DOKill();
        // Killing leaves the object where it is, without jumping to the end value, so this
        // position must still hold a second later.
        var frozen = b.localPosition.Y;
        h.StepSeconds(1);
        Assert.True(completed);
        Assert.Equal(10f, a.position.X, 3);
        Assert.Equal(frozen, b.localPosition.Y);
    }

    [Fact]
    public void Tweens_on_a_destroyed_object_stop_without_touching_it()
    {
        using var h = TestHosts.Headless();
        var go = new GameObject("t");
        go.transform.DOScale(3f, 1f);
        EngineObject.Destroy(go);
        // At the default 60 frames a second this is half of the 1 s tween, so an active count of 0
        // cannot come from the tween simply finishing.
        h.Step(30);
        Assert.Equal(0, h.Host.Tweens.ActiveCount);
        Assert.Equal(0, h.Host.ExceptionCount);
    }
}
