using System.Text;
using Sandspan.Engine.Hosting;
using Sandspan.Services.Analytics;
using Sandspan.Services.Analytics.Sdk;
using Sandspan.Services.Tests.Support;

namespace Sandspan.Services.Tests.Analytics;

/// <summary>A collector that redirects, and a queue file left without its last newline.</summary>
public sealed class CollectorBoundsTests
{
    // "/sink" would take anything: a followed redirect (POST turned GET) would count as delivered.
    [Theory]
    [InlineData("/sink")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/hostname")]
    public void A_redirecting_collector_is_a_failure_with_a_log_line_and_a_backoff_and_nothing_is_lost(string location)
    {
        using var server = new LoopbackHttpServer(r => r.Path == "/events" ? LoopbackHttpServer.Redirect(location) : new LoopbackResponse(200, "{}"));
        using var game = new ServiceGame(ServiceGame.Settings(collector: server.Url("/events")));
        game.StartServices();
        var service = AnalyticsService.DefaultInstance;
        for (var i = 0; i < 6; i++)
        {
            AnalyticsManager.TriggerFirebaseEvent("LevelUp_" + i);
        }

        // With pauses of 1, 2, 4 and 8 seconds the tries fall near seconds 0, 1, 3, 7 and 15,
        // about five in all.
        for (var i = 0; i < 20; i++)
        {
            // The try in flight must end before the clock moves, so that the backoff and not a
            // slow reply decides the number of tries.
            Assert.True(game.WaitFor(() => !service.IsSending));
            game.Headless.StepSeconds(1);
        }

        Assert.DoesNotContain(server.Requests, r => r.Path == "/sink");
        // Twenty seconds of backoff doubling from one second: a handful of tries.
        Assert.InRange(server.Requests.Count, 2, 6);
        Assert.True(service.HasQueuedEvents);
        Assert.True(game.Host.Log.Contains("the collector answered 302"));
        Assert.Equal(0, game.Host.ExceptionCount);
    }

    // A slow collector holds no frame up, and a huge answer is not downloaded: only its status counts.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slow_or_huge_answer_delivers_the_batch_while_frames_go_on(bool huge)
    {
        // The slow answer waits for the test, not for a stretch of real time: frames run while it is held.
        using var answer = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(_ =>
        {
            if (huge)
            {
                return LoopbackHttpServer.Huge(256L << 20);
            }
            answer.Wait(LoopbackHttpServer.ConnectionBound / 2);
            return new LoopbackResponse(200, "{}");
        });
        using var game = new ServiceGame(ServiceGame.Settings(collector: server.Url("/events")));
        game.StartServices();
        var service = AnalyticsService.DefaultInstance;
        AnalyticsManager.TriggerFirebaseEvent("LevelUp_1");

        if (!huge)
        {
            Assert.True(game.WaitFor(() => server.Requests.Count == 1));
            // Twenty frames ran, and the batch is still on its way: none of them waited for it.
            game.Step(20);
            Assert.True(service.IsSending);
            answer.Set();
        }
        Assert.True(game.WaitFor(() => !service.HasQueuedEvents && !service.IsSending));
        Assert.False(game.Host.Log.Contains("Analytics service:"));
    }

    [Fact]
    public void A_large_queue_without_a_last_newline_keeps_its_whole_lines_and_drops_the_half_one()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, CollectorQueue.QueueFileName);
        using (var file = new FileStream(path, FileMode.Create))
        {
            file.Write(Encoding.UTF8.GetBytes("{\"id\":\"a\"}\n{\"id\":\"b\"}\n"));
            // 20 MiB of zero bytes without a newline stand for the unfinished line.
            file.Write(new byte[20 << 20].AsSpan());
        }

        var queue = new CollectorQueue(folder.Path);

        var (lines, _) = queue.Peek(10);
        Assert.Equal(["{\"id\":\"a\"}", "{\"id\":\"b\"}"], lines);
        // Each whole line is 10 bytes plus a newline, so the file is cut back to 2 x 11 = 22
        // bytes.
        Assert.Equal(22, new FileInfo(path).Length);
    }
}
