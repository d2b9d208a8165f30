using Sandspan.Engine.Storage;
using Sandspan.Game.Hud;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Sand.Canvas;

namespace Sandspan.Game.Tests.Hud;

public class ColourBlindAidTests
{
    [Fact]
    public void The_settings_switch_gives_each_colour_its_pattern_and_keeps_the_choice()
    {
        using var game = new PlayScene();
        game.Headless.Step();
        var canvas = game.Host.FindObjectOfType<PixelCanvas>(includeInactive: true)!;
        Assert.False(canvas.GrainPatterns.IsCreated);

        game.Headless.Click("SettingsButton");
        game.Headless.Click("PatternsButton");

        Assert.Equal(1, Prefs.GetInt(ColourBlindAid.PrefKey));
        Assert.True(canvas.GrainPatterns.IsCreated);
        var colours = canvas.GrainPatterns.ToArray()[ColourBlindAid.FirstColourIndex..];
        Assert.Equal(7, colours.Length);
        Assert.Equal(7, colours.Distinct().Count());
        Assert.DoesNotContain((ushort)0, colours);

        game.Headless.Click("PatternsButton");
        Assert.Equal(0, Prefs.GetInt(ColourBlindAid.PrefKey));
        Assert.False(canvas.GrainPatterns.IsCreated);
    }
}
