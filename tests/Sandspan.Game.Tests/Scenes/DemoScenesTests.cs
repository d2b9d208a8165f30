/*
 * Loads the clear demo and collects its SpanScored events, subscribing as soon as the board exists
 * so that neither band's clear is missed.
 */
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Game.Scenes;
using Sandspan.Game.Tests.Board;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Scenes;

public sealed class DemoScenesTests
{
    [Fact]
    public void The_clear_demo_clears_its_two_bands_in_one_check_the_second_as_a_combo()
    {
        using var headless = TestHosts.Headless(registerScenes: GameScenes.Register);
        var scores = new List<SpanScore>();
        headless.LoadScene(ClearDemoScene.Name);
        Assert.True(headless.RunUntil(() => DevaZare.Instance is not null, 600));
        headless.Host.Enter();
        DevaZare.Instance!.SpanScored += scores.Add;

        Assert.True(headless.RunUntil(() => scores.Count >= 2, 1200), "the two bands did not clear");
        // A band pays one point per cell, and the second one in the same check pays double as
        // combo 2.
        var band = ClearDemoScene.BandRows * BoardScene.Width;
        Assert.Equal([(band, 1), (2 * band, 2)], scores.Select(s => (s.Points, s.Combo)));
        Assert.False(InGameMenu.Instance!.mainMenuPanel!.activeSelf);
    }
}
