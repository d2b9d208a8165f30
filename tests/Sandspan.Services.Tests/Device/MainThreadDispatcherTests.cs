/*
 * Checks the queue that carries callbacks from other threads to the game's main thread. Enqueue
 * only stores a callback; the next Step drains the queue on the thread that calls it. ServiceGame
 * already holds a dispatcher, so the tests can use the static Enqueue at once, and adding another
 * one exercises the single-instance rule.
 */
using Sandspan.Engine.Core;
using Sandspan.Services.Device;
using Sandspan.Services.Tests.Support;

namespace Sandspan.Services.Tests.Device;

public sealed class MainThreadDispatcherTests
{
    [Fact]
    public void Callbacks_queued_from_another_thread_run_on_the_main_thread_in_the_next_frame_in_order()
    {
        using var game = new ServiceGame();
        game.Step();
        var mainThread = Environment.CurrentManagedThreadId;
        var runs = new List<(int Index, int Thread, int Frame)>();
        var ranInsideEnqueue = false;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                // A copy per turn: the callbacks run after the loop, and sharing i would make all
                // of them record 5.
                var index = i;
                MainThreadDispatcher.Enqueue(() => runs.Add((index, Environment.CurrentManagedThreadId, game.Host.Time.FrameCount)));
                ranInsideEnqueue |= runs.Count > 0;
            }
            // A null callback must be accepted quietly; the five expected indexes below show that
            // it adds no run.
            MainThreadDispatcher.Enqueue(null);
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        // Read after the worker has ended and before the drain, so the callbacks must run in
        // exactly the following frame.
        var queuedIn = game.Host.Time.FrameCount;

        game.Step();

        Assert.False(ranInsideEnqueue);
        Assert.Equal(Enumerable.Range(0, 5), runs.Select(r => r.Index));
        Assert.All(runs, r => Assert.Equal(mainThread, r.Thread));
        Assert.All(runs, r => Assert.Equal(queuedIn + 1, r.Frame));
    }

    [Fact]
    public void A_callback_queued_by_a_callback_runs_in_the_same_drain_and_a_throwing_one_defers_the_rest()
    {
        using var game = new ServiceGame();
        game.Step();
        var order = new List<string>();
        MainThreadDispatcher.Enqueue(() =>
        {
            order.Add("first");
            MainThreadDispatcher.Enqueue(() => order.Add("queued by first"));
        });
        game.Step();
        Assert.Equal(new[] { "first", "queued by first" }, order);

        MainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        MainThreadDispatcher.Enqueue(() => order.Add("after the throw"));
        game.Step();
        // The exception is counted by the host and ends the drain. The list still has its two
        // earlier entries, and the waiting callback is kept for the next frame.
        Assert.Equal(1, game.Host.ExceptionCount);
        Assert.Equal(2, order.Count);

        game.Step();
        Assert.Equal("after the throw", order[^1]);
    }

    [Fact]
    public void A_second_dispatcher_removes_its_object_and_the_first_survives_scene_loads()
    {
        using var game = new ServiceGame();
        var second = new GameObject("Second services");
        second.AddComponent<MainThreadDispatcher>();
        game.Step();

        Assert.False(EngineObject.IsAlive(second));
        game.Headless.LoadScene(1);
        game.Step();
        var survivor = Assert.Single(game.Host.FindObjectsOfType<MainThreadDispatcher>());
        Assert.Same(game.Services, survivor.gameObject);
    }
}
