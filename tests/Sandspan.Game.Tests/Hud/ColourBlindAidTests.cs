/*
 * Checks the colour-blind aid in two places: the pattern table of the board's PixelCanvas and the
 * sprites of the pieces. The first test works the settings switch by clicks and follows the stored
 * preference; the second sets the aid directly and compares piece textures texel by texel through
 * SpriteMatches, in the tray, while held and after a repaint.
 */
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
        // Entries before FirstColourIndex are left out; from there to the end the table must hold
        // exactly seven patterns, all different and none zero.
        var colours = canvas.GrainPatterns.ToArray()[ColourBlindAid.FirstColourIndex..];
        Assert.Equal(7, colours.Length);
        Assert.Equal(7, colours.Distinct().Count());
        Assert.DoesNotContain((ushort)0, colours);

        game.Headless.Click("PatternsButton");
        Assert.Equal(0, Prefs.GetInt(ColourBlindAid.PrefKey));
        // Switching off must remove the table itself, not just clear its entries.
        Assert.False(canvas.GrainPatterns.IsCreated);
    }

    [Fact]
    public void With_patterns_on_the_tray_and_held_pieces_carry_their_sands_grain_figure()
    {
        using var game = new PlayScene();
        // SpriteMatches expects one pattern for the whole piece, taken from materialId, so a
        // double block is passed over.
        var piece = game.Levels.blocks.First(b => !b.isDoubleBlock);
        Assert.True(SpriteMatches(game, piece, on: false));

        game.Host.FindObjectOfType<ColourBlindAid>(includeInactive: true)!.Set(true);
        game.Headless.Step();
        Assert.True(SpriteMatches(game, piece, on: true));

        // Held, it shows the same figure; repainted, it takes the new colour's figure.
        game.Headless.Press(game.Screen(piece.transform.position));
        game.Headless.Step();
        Assert.True(piece.IsHeld);
        Assert.True(SpriteMatches(game, piece, on: true));
        // Blue is chosen only for a red piece, so the repaint always changes the colour.
        var other = piece.materialId == Sand.Pixels.PixelMaterialId.Red ? Sand.Pixels.PixelMaterialId.Blue : Sand.Pixels.PixelMaterialId.Red;
        piece.AssignColor(other);
        game.Headless.Step();
        Assert.True(SpriteMatches(game, piece, on: true));
    }

    // Every texel of the body is the shape's texel, darkened where the colour's pattern darkens the board's grains.
    private static bool SpriteMatches(PlayScene game, Sandspan.Game.Blocks.Block piece, bool on)
    {
        var body = piece.transform.GetChild(0).GetComponent<Engine.Rendering.SpriteRenderer>()!;
        var shape = piece.spriteToTrack!.sprite!.texture;
        var shown = body.sprite!.texture;
        var pattern = on ? ColourBlindAid.PatternOf(game.Board.pixelMaterials!.GetIndex(piece.materialId)) : (ushort)0;
        // A colour without a pattern fails at once, since its undarkened sprite would otherwise
        // look like a match.
        if (on && pattern == 0)
        {
            return false;
        }
        var darkened = 0;
        for (var y = 0; y < shape.height; y++)
        {
            for (var x = 0; x < shape.width; x++)
            {
                var expect = shape.GetPixel(x, y);
                if (ColourBlindAid.Darkens(pattern, x, y))
                {
                    expect = ColourBlindAid.Darken(expect);
                    // Only texels that are not fully transparent count, as darkening an invisible
                    // one shows nothing.
                    darkened += expect.A > 0 ? 1 : 0;
                }
                if (shown.GetPixel(x, y) != expect)
                {
                    return false;
                }
            }
        }
        // With the aid on, at least one visible texel must have been darkened; equal textures
        // alone are not enough.
        return !on || darkened > 0;
    }
}
