/*
 * Drives a headless sandbox scene the way a player would and reads back what it shows. Each test
 * opens a SandboxScene of its own and disposes it at the end, so no test sees another's painting.
 * Cell positions are counted from the world's lower-left corner, and ToScreen turns them into
 * pointer positions under the current view. Readouts and cards are refreshed by frames, so a step
 * comes between an input and the check of its effect.
 */
using Sandspan.Engine.Input;
using Sandspan.Engine.UI;
using Sandspan.Game.Sandbox;
using Sandspan.Game.Scenes;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;

namespace Sandspan.Game.Tests.Sandbox;

/// <summary>The sandbox scene as it opens: its world, its palette from the material table, its cards.</summary>
public sealed class SandboxSceneBuilderTests
{
    [Fact]
    public void Sandbox_is_registered_and_opens_on_a_calm_landscape_that_the_world_keeps_and_simulates_whole()
    {
        using var s = new SandboxScene();
        var world = s.World;

        Assert.True(s.Headless.Host.Scenes.IndexOf(SandboxSceneBuilder.SceneName) > GameScenes.GameIndex);
        // The whole world is the viewport, and the simulation reaches past it by its margin on every side.
        Assert.Equal((960, 840), (world.ViewportWidth, world.ViewportHeight));
        // The extra 42 cells are 21 on each side, so a simulation that starts at -341 and -301
        // puts the viewport's own corner at -320 and -280.
        Assert.Equal((960 + 42, 840 + 42), (world.SimulationWidth, world.SimulationHeight));
        Assert.Equal((-341, -301), (world.SimulationMinXInt, world.SimulationMinYInt));
        // Where the level image put them (in cells from the world's lower-left corner).
        Assert.Equal(s.IndexOf(PixelMaterialId.Rock), s.MaterialAt(322, 282));
        Assert.Equal(s.IndexOf(PixelMaterialId.Water), s.MaterialAt(440, 360));
        Assert.Equal(s.IndexOf(PixelMaterialId.Sand), s.MaterialAt(348, 340));
        Assert.Equal(s.IndexOf(PixelMaterialId.Wood), s.MaterialAt(392, 400));
        Assert.True(world.Canvas!.gameObject.activeSelf);
    }

    [Fact]
    public void The_palette_has_a_button_per_material_of_the_table_in_its_colour_and_every_tool_shows_its_key()
    {
        using var s = new SandboxScene(width: 1280, height: 720);
        var table = s.Materials;

        var buttons = s.Headless.Host.FindObjectsOfType<MaterialButton>();
        // The count and the Single lookup below work together: as many buttons as materials, and
        // exactly one for each id looked up, leaves no room for a duplicate or a stray button.
        Assert.Equal(table.Length, buttons.Count());
        // The first entry takes no part in the colour comparison; the Empty button is only checked
        // to exist once, after the loop.
        foreach (var m in table.Skip(1))
        {
            var face = buttons.Single(b => b.MaterialId == m.id).GetComponent<Image>()!;
            // The table's colour is made opaque before the comparison, so a material with a
            // translucent image colour still needs a solid button face.
            Assert.Equal(m.colorInImage with { A = 255 }, (Sandspan.Engine.Mathematics.Rgba32)face.color);
        }
        Assert.Single(buttons, b => b.MaterialId == PixelMaterialId.Empty);

        var keys = s.Controller.palette!.GetComponentsInChildren<Text>().Where(t => t.name == "Key").Select(t => t.text).ToArray();
        foreach (var key in new[] { "Space", "F or .", "- and =", "Ctrl+Z", "Ctrl+Y", "C", "L", "B", "Shift+drag", "G", "Home", "N", "Ctrl+S", "Ctrl+O", "H or F1" })
        {
            Assert.Contains(key, keys);
        }
        // Every button lies inside the window, in as many rows as the width needs.
        var mapping = s.Controller.canvas!.GetMapping();
        foreach (var b in s.Controller.palette.GetComponentsInChildren<Button>())
        {
            // The rectangle goes from canvas units to screen pixels first, so 1280 is the window's
            // width whatever scale the canvas uses.
            var r = mapping.ToScreen(((RectTransform)b.transform).canvasRect);
            Assert.True(r.X >= 0 && r.X + r.Width <= 1280 && r.Y >= 0, $"{b.name} at {r}");
        }
    }

    [Fact]
    public void The_how_to_card_lists_every_control_and_opens_with_H_and_closes_with_escape()
    {
        using var s = new SandboxScene();
        var card = s.Controller.howToCard!;

        s.Headless.TapKey(KeyCode.H);
        Assert.True(card.IsOpen);
        var text = card.GetComponentsInChildren<Text>().Single(t => t.name == "Controls").text;
        // Only the first half of each HowTo pair is looked for, with the colon that follows it on
        // the card; the explanation beside it may be reworded freely.
        foreach (var (what, _) in SandboxKeys.HowTo)
        {
            Assert.Contains(what + ":", text);
        }
        // No world size to pick once the sandbox runs.
        Assert.False(card.sizeRow!.activeSelf);

        s.Headless.TapKey(KeyCode.Escape);
        Assert.False(card.IsOpen);
    }

    [Fact]
    public void The_readout_names_the_material_under_the_pointer_its_temperature_and_wakefulness_and_the_world_s_awake_pixels_and_step_time()
    {
        using var s = new SandboxScene(width: 1280, height: 720);
        s.Headless.MoveMouse(s.ToScreen(322, 282));
        s.Headless.StepSeconds(1);
        // Bedrock at rest.
        Assert.Matches(@"^\(322, 282\) Rock · 20 °C · asleep   \|   world: [\d,]+ awake · step \d+\.\d ms$", s.Controller.Readout);

        s.ClickMaterial(PixelMaterialId.Lava);
        s.Headless.Drag(s.ToScreen(600, 500), s.ToScreen(610, 500), steps: 2);
        s.Headless.MoveMouse(s.ToScreen(605, 500));
        // A single frame refreshes the readout while the stroke is still fresh: 605 is the middle
        // of the stroke from 600 to 610. The pattern accepts 1000 to 1999 °C, so a little cooling
        // does no harm.
        s.Headless.Step();
        Assert.Matches(@"\) Lava · 1\d\d\d °C · awake", s.Controller.Readout);
        s.Headless.StepSeconds(1);
        Assert.True(s.Controller.AwakePixels > 0);
        Assert.True(s.Controller.stepTimer!.StepMilliseconds > 0);

        s.Headless.MoveMouse(s.ToScreen(700, 540));
        // The cell lies clear of both the landscape and the lava stroke. An empty cell reads as
        // just that word, and the text on screen must equal the Readout property.
        s.Headless.Step();
        Assert.StartsWith("(700, 540) empty", s.Controller.Readout);
        Assert.Equal(s.Controller.Readout, s.Controller.readoutText!.text);
        Assert.Contains("speed normal", s.Controller.statusText!.text);
    }
}
