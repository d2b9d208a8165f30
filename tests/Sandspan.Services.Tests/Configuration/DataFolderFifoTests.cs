/*
 * Puts a FIFO under one service file name at a time and starts the whole game on that folder. The
 * start, two events and a few frames run on a worker with a time limit, which hands back the log
 * lines that mention the file. There must be exactly one.
 */
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Storage;
using Sandspan.Services.Analytics;
using Sandspan.Services.Configuration;
using Sandspan.Services.RemoteConfig;
using Sandspan.Services.RemoteConfig.Sdk;
using Sandspan.Services.Analytics.Sdk;
using Sandspan.Services.Tests.Support;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.Configuration;

/// <summary>A FIFO where the services expect one of their files: refused at once, said once, left alone.</summary>
public sealed class DataFolderFifoTests
{
    [Theory]
    [InlineData(ServiceSettings.FileName)]
    [InlineData(RemoteConfigService.ActivatedFileName)]
    [InlineData(AnalyticsService.EventLogFileName)]
    [InlineData(CollectorQueue.QueueFileName)]
    [InlineData(CollectorQueue.PositionFileName)]
    public async Task A_fifo_in_place_of_a_file_the_services_read_is_refused_with_one_line_and_left_as_it_is(string name)
    {
        // Where special files cannot be made, the test passes without checking anything.
        if (!SpecialFiles.Supported)
        {
            return;
        }
        using var folder = new TempFolder();
        using var collector = new LoopbackHttpServer(_ => LoopbackHttpServer.Json("{}"));
        var fifo = Path.Combine(folder.Path, name);
        SpecialFiles.MakeFifo(fifo);
        // When the FIFO takes the place of the settings file, no settings are handed to the game,
        // so that name stays with the FIFO. The other rows need a collector address for the queue
        // files to come into use.
        var settings = name == ServiceSettings.FileName ? null : ServiceGame.Settings(collector: collector.Url("/events"));

        // Run off the test thread: a service that waits on the FIFO fails the test instead of hanging it.
        var lines = await Task.Run(() =>
        {
            using var game = new ServiceGame(settings, folder.Path);
            var loaded = 0;
            RemoteConfigManager.FirebaseRemoteConfigLoadedEvent += _ => loaded++;
            game.Headless.StepSeconds(AnalyticsManager.StartDelaySeconds + 0.05);
            var analytics = game.Services.GetComponent<AnalyticsManager>()!;
            // The start ends in one of two ways: an unreadable settings file fails the dependency
            // check, while in the other rows the remote config still loads. Waiting for either
            // lets one test serve all rows.
            Assert.True(game.WaitFor(() => loaded > 0 || analytics.DependencyStatus == DependencyStatus.UnavailableInvalid));
            // Two events and ten more frames give the services further chances to meet the FIFO,
            // so a complaint on each use would add lines.
            AnalyticsManager.TriggerFirebaseEvent("LevelUp_2");
            AnalyticsManager.TriggerFirebaseEvent("LevelUp_3");
            game.Step(10);
            return game.Host.Log.Entries.Where(e => e.Message.Contains(name, StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        }).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Single(lines);
        Assert.Contains("is a FIFO", lines[0]);
        // The entry is still a FIFO, so it was neither deleted nor replaced by a regular file.
        Assert.Equal(FileKind.Fifo, FileKinds.OfEntry(fifo));
    }
}
