using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Blocks;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Tests.Blocks;

public sealed class SpanMarkerTests
{
    // A red band from the left wall over most of the floor, and a blue heap clear of the left wall.
    private static PlayScene BoardWithBands(string prefsJson)
    {
        var game = new PlayScene(prefsJson: prefsJson);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 60; x++)
            {
                game.Board.DrawPixelAt(x, y, PixelMaterialId.Red);
            }
            for (var x = 76; x < 86; x++)
            {
                game.Board.DrawPixelAt(x, y, PixelMaterialId.Blue);
            }
        }
        game.Settle();
        return game;
    }

    private static Block HoldOverBoard(PlayScene game, PixelMaterialId first, PixelMaterialId second)
    {
        var shape = new Texture2D(6, 6, "Small");
        for (var y = 0; y < 6; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                shape.SetPixel(x, y, new Rgba32(255, 255, 255, 255));
            }
        }
        shape.Apply();
        var piece = game.SpawnCustom(shape, isDouble: first != second, first);
        piece.AssignColors(first, second);
        game.Headless.Press(game.Screen(piece.transform.position));
        game.Headless.Step();
        game.Headless.MoveMouse(game.Screen(new Vec3(3f, 7f, 0f)));
        game.Headless.Step(2);
        Assert.True(piece.IsHeld);
        return piece;
    }

    [Theory]
    [InlineData("""{ "int": { "Tutorial": 1 } }""", true)]
    [InlineData("""{ "int": { "Tutorial": 1, "SpanMarker": 2 } }""", true)]
    [InlineData("""{ "int": { "Tutorial": 1, "SpanMarker": 1 } }""", false)]
    public void A_held_piece_marks_how_far_the_band_of_its_colour_reaches_unless_the_switch_is_off(string prefsJson, bool on)
    {
        using var game = BoardWithBands(prefsJson);
        var marker = SpanMarker.Instance!;
        Assert.False(marker.Shown);
        var piece = HoldOverBoard(game, PixelMaterialId.Red, PixelMaterialId.Red);
        if (!on)
        {
            Assert.False(marker.Shown);
            Assert.Empty(marker.Reaches);
            return;
        }

        Assert.True(marker.Shown);
        var reach = Assert.Single(marker.Reaches);
        var red = game.Board.pixelMaterials!.GetIndex(PixelMaterialId.Red);
        Assert.Equal(PixelMaterialId.Red, reach.Colour);
        // The band's front: red there, and no red further right on the board.
        Assert.InRange(reach.Column, 59, 75);
        Assert.Equal(red, game.IndexAt(reach.Column, reach.Row));
        for (var x = reach.Column + 1; x < PlayScene.Width; x++)
        {
            for (var y = 0; y < PlayScene.Height; y++)
            {
                Assert.NotEqual(red, game.IndexAt(x, y));
            }
        }

        // Drawn: a faint band, dots on to the wall, and the marker on the rim in the band's colour.
        var texture = marker.Texture!;
        var colour = game.Board.GetMaterialColor(PixelMaterialId.Red).ToRgba32();
        Assert.InRange(texture.GetPixel(0, 0).A, 1, 120);
        Assert.Equal(0, texture.GetPixel(reach.Column + 1, reach.Row).A);
        Assert.True(texture.GetPixel(reach.Column + 2, reach.Row).A > 0);
        var wedge = texture.GetPixel(marker.columns + marker.rimWidth - 1, reach.Row);
        Assert.Equal((colour.R, colour.G, colour.B, (byte)255), (wedge.R, wedge.G, wedge.B, wedge.A));
        // The blue heap off the left wall is not part of it.
        Assert.Equal(0, texture.GetPixel(80, 0).A);

        game.Headless.Release(game.Screen(new Vec3(3f, 7f, 0f)));
        game.Headless.Step(2);
        Assert.False(piece.IsHeld);
        Assert.False(marker.Shown);
    }

    [Fact]
    public void A_double_piece_marks_each_of_its_colours_that_lies_on_the_left_wall()
    {
        using var game = BoardWithBands("""{ "int": { "Tutorial": 1 } }""");
        var marker = SpanMarker.Instance!;

        // Blue lies only away from the left wall: nothing to mark for it.
        var piece = HoldOverBoard(game, PixelMaterialId.Blue, PixelMaterialId.Red);
        Assert.Equal([PixelMaterialId.Red], marker.Reaches.Select(r => r.Colour));

        // Blue joins the left wall over the red band: both are marked now.
        for (var x = 0; x < 20; x++)
        {
            game.Board.DrawPixelAt(x, 3, PixelMaterialId.Blue);
        }
        game.Headless.Step(3);
        Assert.True(piece.IsHeld);
        Assert.Equal([PixelMaterialId.Red, PixelMaterialId.Blue], marker.Reaches.Select(r => r.Colour).Order());
        Assert.InRange(marker.Reaches.Single(r => r.Colour == PixelMaterialId.Blue).Column, 19, 40);
    }
}
