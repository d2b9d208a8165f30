/*
 * Follows events from AnalyticsManager through the service's queue to a collector on a loopback
 * server. The nested Collector refuses or accepts batches according to RefuseWith and records the
 * id and name of each event it takes, so a test can compare what arrived with what was triggered.
 * The tests tell three outcomes apart: accepted batches leave the queue, batches refused for their
 * content are dropped, and other failures keep the queue and lengthen the pause between tries.
 * They wait for IsSending to clear before stepping the game's time, so that the pauses run between
 * finished requests.
 */
using System.Text.Json;
using Sandspan.Engine.Hosting;
using Sandspan.Services.Analytics;
using Sandspan.Services.Analytics.Sdk;
using Sandspan.Services.Tests.Support;

namespace Sandspan.Services.Tests.Analytics;

public sealed class CollectorDeliveryTests
{
    // A collector that answers its refusal (503 while down) until told to accept, and records the events of every batch it accepts.
    private sealed class Collector : IDisposable
    {
        /// <summary>
        /// The server calls Answer away from the test thread, while the test reads what has
        /// arrived. Both sides take this lock around the list.
        /// </summary>
        private readonly object _gate = new();
        private readonly List<(string Id, string Name)> _received = new();

        public Collector() => Server = new LoopbackHttpServer(Answer);

        public LoopbackHttpServer Server { get; }

        /// <summary>The status every batch is answered with; 0 accepts them.</summary>
        public volatile int RefuseWith;

        public List<(string Id, string Name)> Received
        {
            get
            {
                lock (_gate)
                {
                    // A copy, so the caller can walk it without the lock while further batches
                    // come in.
                    return _received.ToList();
                }
            }
        }

        public string[] Names => Received.Select(e => e.Name).ToArray();

        private LoopbackResponse Answer(LoopbackRequest request)
        {
            // Refusal is decided before the body is read, so a refused batch leaves no trace in
            // the received list.
            if (RefuseWith != 0)
            {
                return new LoopbackResponse(RefuseWith, "{}");
            }
            using var doc = JsonDocument.Parse(request.Body);
            lock (_gate)
            {
                // Events are added in the order they have within the batch, so the list shows the
                // order of delivery across batches too.
                foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
                {
                    _received.Add((e.GetProperty("id").GetString()!, e.GetProperty("name").GetString()!));
                }
            }
            return new LoopbackResponse(200, "{}");
        }

        public void Dispose() => Server.Dispose();
    }

    /// <summary>
    /// Levels(1, 5) gives LevelUp_1 to LevelUp_5; the second argument is a count, not the last
    /// number.
    /// </summary>
    private static string[] Levels(int from, int count) => Enumerable.Range(from, count).Select(i => "LevelUp_" + i).ToArray();

    [Fact]
    public void Events_queued_while_the_collector_is_down_arrive_once_in_order_when_it_is_back()
    {
        using var collector = new Collector { RefuseWith = 503 };
        using var game = new ServiceGame(ServiceGame.Settings(collector: collector.Server.Url("/events")));
        game.StartServices();
        var service = AnalyticsService.DefaultInstance;
        foreach (var name in Levels(1, 120))
        {
            AnalyticsManager.TriggerFirebaseEvent(name);
        }

        // Down: a few attempts with growing pauses; nothing is lost meanwhile.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(game.WaitFor(() => !service.IsSending));
            // Four rounds of a quarter each add up to one longest pause, enough for the first try
            // and at least one more.
            game.Headless.StepSeconds(AnalyticsService.MaxBackoffSeconds / 4);
        }
        Assert.True(collector.Server.Requests.Count >= 2);
        Assert.Empty(collector.Received);
        Assert.True(service.HasQueuedEvents);

        collector.RefuseWith = 0;
        // Stepping the longest possible pause ends the current one, however far it had grown.
        game.Headless.StepSeconds(AnalyticsService.MaxBackoffSeconds);
        Assert.True(game.WaitFor(() => !service.HasQueuedEvents && !service.IsSending));

        // The login comes first, then the 120 levels in the order they were triggered: 121 events
        // in all.
        Assert.Equal(new[] { AnalyticsService.EventLogin }.Concat(Levels(1, 120)), collector.Names);
        // Equal counts of events and distinct ids mean that nothing was delivered twice, though
        // the batch was tried several times while the collector was down.
        Assert.Equal(collector.Received.Count, collector.Received.Select(e => e.Id).Distinct().Count());
        // The local event log has the same 121 events, one line each, so repeated sending adds no
        // lines to it.
        Assert.Equal(121, game.EventLog().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Events_queued_in_one_run_are_delivered_by_the_next_before_its_own()
    {
        using var folder = new TempFolder();
        using var collector = new Collector { RefuseWith = 503 };
        var settings = ServiceGame.Settings(collector: collector.Server.Url("/events"));
        using (var first = new ServiceGame(settings, folder.Path))
        {
            first.StartServices();
            foreach (var name in Levels(1, 5))
            {
                AnalyticsManager.TriggerFirebaseEvent(name);
            }
            // The first run ends only after a refused try has been answered, so its events went
            // out once and had to be kept for the next run.
            Assert.True(first.WaitFor(() => collector.Server.Requests.Count >= 1 && !AnalyticsService.DefaultInstance.IsSending));
        }
        Assert.Empty(collector.Received);

        collector.RefuseWith = 0;
        using var second = new ServiceGame(settings, folder.Path);
        second.StartServices();
        AnalyticsManager.TriggerFirebaseEvent("LevelUp_6");
        var service = AnalyticsService.DefaultInstance;
        Assert.True(second.WaitFor(() => !service.HasQueuedEvents && !service.IsSending));

        // The older events go first: the first run's login and five levels, then the second run's
        // own login and LevelUp_6.
        var expected = new[] { "login" }.Concat(Levels(1, 5)).Append("login").Append("LevelUp_6");
        Assert.Equal(expected, collector.Names);
        // Ids must differ across runs as well: the two logins share a name but not an id.
        Assert.Equal(collector.Received.Count, collector.Received.Select(e => e.Id).Distinct().Count());
        // Once everything is delivered the queue file is gone, not just empty.
        Assert.False(File.Exists(Path.Combine(folder.Path, CollectorQueue.QueueFileName)));
    }

    [Theory]
    [InlineData(400)]
    [InlineData(413)]
    [InlineData(422)]
    public void A_batch_the_collector_refuses_for_its_content_is_dropped_and_the_queue_moves_on(int status)
    {
        // The collector refuses from the start, so the first batch it sees holds just the login.
        using var collector = new Collector { RefuseWith = status };
        using var game = new ServiceGame(ServiceGame.Settings(collector: collector.Server.Url("/events")));
        game.StartServices();
        var service = AnalyticsService.DefaultInstance;

        // An empty queue means dropped here, not delivered, as the collector has accepted nothing
        // yet.
        Assert.True(game.WaitFor(() => !service.HasQueuedEvents && !service.IsSending));
        Assert.Equal(1, game.Host.Log.CountOf($"the collector answered {status}; 1 events refused by the collector were dropped"));
        // The counter agrees with the log line: one event, the login, was given up.
        Assert.Equal(1, service.DroppedEvents);
        collector.RefuseWith = 0;
        AnalyticsManager.TriggerFirebaseEvent("LevelUp_2");
        Assert.True(game.WaitFor(() => collector.Names.Length == 1));
        // Only the new event arrives, so the dropped login was not sent again with it.
        Assert.Equal(new[] { "LevelUp_2" }, collector.Names);
    }

    // An answer about the request (a key, the address, the method, the pace) says nothing about the events.
    [Theory]
    [InlineData(401)]
    [InlineData(403)]
    [InlineData(404)]
    [InlineData(405)]
    [InlineData(429)]
    public void An_answer_that_does_not_reject_the_batch_keeps_the_queue_and_backs_off(int status)
    {
        using var collector = new Collector { RefuseWith = status };
        using var game = new ServiceGame(ServiceGame.Settings(collector: collector.Server.Url("/events")));
        game.StartServices();
        var service = AnalyticsService.DefaultInstance;
        foreach (var name in Levels(1, 120))
        {
            AnalyticsManager.TriggerFirebaseEvent(name);
        }

        // One second is stepped per round. With pauses of 1, 2, 4 and 8 seconds the tries fall at
        // about 0, 1, 3, 7 and 15 seconds; the next would come at about 31.
        for (var i = 0; i < 20; i++)
        {
            Assert.True(game.WaitFor(() => !service.IsSending));
            game.Headless.StepSeconds(1);
        }
        Assert.True(game.WaitFor(() => !service.IsSending));
        // Twenty seconds of backoff doubling from one second: a handful of tries, and every event still queued.
        Assert.InRange(collector.Server.Requests.Count, 2, 6);
        Assert.True(service.HasQueuedEvents);
        // Nothing counts as dropped, which is what separates these answers from 400, 413 and 422.
        Assert.Equal(0, service.DroppedEvents);

        collector.RefuseWith = 0;
        game.Headless.StepSeconds(AnalyticsService.MaxBackoffSeconds);
        Assert.True(game.WaitFor(() => !service.HasQueuedEvents && !service.IsSending));
        // The whole backlog arrives in its first order once the collector accepts, so the refusals
        // cost neither an event nor its place.
        Assert.Equal(new[] { AnalyticsService.EventLogin }.Concat(Levels(1, 120)), collector.Names);
    }
}
