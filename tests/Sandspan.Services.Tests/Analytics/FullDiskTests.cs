/*
 * Fills a small mounted disk under a running game and checks that lost events are reported once
 * when the outage begins and once when it ends. The collector answers 503 throughout, so no batch
 * is ever accepted and the queue stays on the disk.
 */
using Sandspan.Engine.Hosting;
using Sandspan.Services.Analytics;
using Sandspan.Services.Tests.Support;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.Analytics;

public sealed class FullDiskTests
{
    [Fact]
    public void On_a_full_disk_events_fail_with_one_line_per_outage_and_no_temporary_file_is_left()
    {
        using var folder = new TempFolder();
        using var disk = SmallDisk.TryMount(Path.Combine(folder.Path, "disk"));
        // Without a mounted small disk there is nothing to fill, so the test ends here and passes
        // unchecked.
        if (disk is null)
        {
            return;
        }
        using var collector = new LoopbackHttpServer(_ => new LoopbackResponse(503, "{}"));
        using (var game = new ServiceGame(ServiceGame.Settings(collector: collector.Url("/events")), disk.Path))
        {
            game.StartServices();
            disk.Fill();
            for (var i = 0; i < 50; i++)
            {
                AnalyticsManager.TriggerFirebaseEvent("LevelUp_" + i);
            }
            // Other writers meet the full disk too: the prefs, the stored remote values.
            Sandspan.Engine.Storage.Prefs.SetInt("Coins", 7);
            game.Headless.StepSeconds(2);
            // The prefs writer must finish its try while the disk is still full; freeing space
            // earlier would let it succeed.
            Assert.True(game.Host.Prefs.WaitIdle(TimeSpan.FromSeconds(120)));

            // Fifty events were triggered, but the outage is one line.
            Assert.Equal(1, game.Host.Log.CountOf("Analytics service: cannot record events"));
            disk.Free();
            AnalyticsManager.TriggerFirebaseEvent("LevelUp_50");
            // The files' last pages may still take a few of the fifty; the rest are counted in one line.
            Assert.Single(game.Host.Log.Entries, e => e.Message.StartsWith("Analytics service: events are recorded again; ", StringComparison.Ordinal)
                && e.Message.EndsWith(" could not be recorded meanwhile.", StringComparison.Ordinal));
            Assert.EndsWith("\"name\":\"LevelUp_50\",\"parameters\":{}}\n", game.EventLog(), StringComparison.Ordinal);
        }
        // Looked at after the game is disposed, so a temporary file left by its shutdown would
        // show too.
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
    }
}
