using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using Sandspan.Sand.Pixels;
using Sandspan.Services.Analytics;
using Sandspan.Services.Startup;

namespace Sandspan.Game.Tests.Boosters;

/// <summary>Steps shared by the boosters' scene tests: pointer clicks on the HUD, a fail, and the analytics service.</summary>
internal static class BoosterUi
{
    /// <summary>Clicks the centre of the one active UI object of that name (HUD or panel) through the pointer, as a player would.</summary>
    public static void Click(HeadlessHost headless, string objectName)
    {
        headless.Host.Enter();
        headless.Click(objectName);
    }

    public static ReviveGame Offer(GameHost host)
    {
        host.Enter();
        return InGameMenu.Instance!.gameFailPop!.GetComponent<ReviveGame>()!;
    }

    /// <summary>A grain of rock on the fail row, the fail test, and the half second until the offer shows.</summary>
    public static ReviveGame Fail(HeadlessHost headless)
    {
        headless.Host.Enter();
        var board = DevaZare.Instance!;
        board.DrawPixelAt(3, board.gameFailYPos, PixelMaterialId.Rock);
        headless.Step();
        board.CheckGameFail();
        headless.StepSeconds(0.6);
        var offer = Offer(headless.Host);
        Assert.True(offer.gameObject.activeSelf, "the revive offer did not open");
        return offer;
    }

    /// <summary>Installs the analytics service before the scene loads, so that events are sent.</summary>
    public static void StartAnalytics() => SplashServices.Install(new GameObject("Services"));

    /// <summary>How many events of the name the analytics service has recorded, read from its event log in the data folder.</summary>
    public static int Events(GameHost host, string name)
    {
        var path = Path.Combine(host.DataPath, Sandspan.Services.Analytics.Sdk.AnalyticsService.EventLogFileName);
        return File.Exists(path)
            ? File.ReadLines(path).Count(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString() == name)
            : 0;
    }

    public static PowerUpButton Power<T>(GameHost host)
        where T : PowerUpButton
    {
        host.Enter();
        return host.FindObjectOfType<T>()!;
    }

    public static IReadOnlyList<Block> Tray(GameHost host)
    {
        host.Enter();
        return LevelManager.Instance!.blocks;
    }

    public static bool AnalyticsReady => AnalyticsManager.FirebaseInitialized;
}
