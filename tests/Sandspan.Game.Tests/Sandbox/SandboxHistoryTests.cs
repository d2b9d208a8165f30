/*
 * Checks that undo and redo restore the world exactly, even after it has kept moving, and that the
 * packed tiles behind them lose nothing. The scene tests snapshot the cells, act through keys and
 * pointer, pause, then compare whole worlds with AssertSame. The pause matters because the
 * shortcuts themselves run frames, which would move a running world. The tile test calls TileCodec
 * directly, without a scene.
 */
using System.Runtime.InteropServices;
using Sandspan.Engine.Input;
using Sandspan.Game.Sandbox;
using Sandspan.Sand.Pixels;
using Xunit.Abstractions;

namespace Sandspan.Game.Tests.Sandbox;

/// <summary>Undo and redo of whole actions over a world that keeps moving, within a bound of memory.</summary>
public sealed class SandboxHistoryTests(ITestOutputHelper output)
{
    [Fact]
    public void Undo_after_a_stroke_and_a_hundred_steps_of_motion_puts_the_world_back_byte_for_byte_and_redo_undoes_the_undo()
    {
        using var s = new SandboxScene();
        // Read right before the drag, because undo returns to the world as the stroke found it and
        // any step in between would already differ.
        var before = s.Cells();
        var start = s.World.StepsSinceLevelLoad;

        // Sand over the pond: it falls in, pushes water about and settles, all of which undo replaces.
        s.Headless.Drag(s.ToScreen(420, 480), s.ToScreen(470, 470), steps: 4);
        Assert.True(s.Headless.RunUntil(() => s.World.StepsSinceLevelLoad >= start + 100));
        s.Headless.TapKey(KeyCode.Space);
        var moved = s.Cells();
        Assert.False(before.AsSpan().SequenceEqual(moved));

        s.Chord(KeyCode.Z);
        Assert.Equal("Undone: stroke", s.Controller.LastMessage);
        AssertSame(before, s.Cells());

        // Redo must bring back the world that the undo replaced, a hundred steps of motion
        // included, not the world as it was just after the stroke. Ctrl+Shift+Z and Ctrl+Y are
        // both tried.
        s.Chord(KeyCode.Z, shift: true);
        AssertSame(moved, s.Cells());
        s.Chord(KeyCode.Z);
        s.Chord(KeyCode.Y);
        AssertSame(moved, s.Cells());
        s.Chord(KeyCode.Y);
        Assert.Equal("Nothing to redo.", s.Controller.LastMessage);
    }

    [Fact]
    public void Clear_empties_the_world_L_brings_the_starting_picture_and_each_is_undone_in_turn()
    {
        using var s = new SandboxScene();
        s.Headless.Drag(s.ToScreen(380, 500), s.ToScreen(430, 500), steps: 2);
        s.Headless.TapKey(KeyCode.Space);
        var drawn = s.Cells();

        s.Headless.TapKey(KeyCode.C);
        // Index 0 is the empty material, so its count equals the number of cells only when nothing
        // is left.
        Assert.Equal(s.Size.Width * s.Size.Height, s.Counts()[0]);

        s.Headless.TapKey(KeyCode.L);
        Assert.Equal(s.Controller.StartingPicture, s.Picture());
        Assert.Equal(s.IndexOf(PixelMaterialId.Wood), s.MaterialAt(392, 400));

        // Undo runs backwards through the actions: the first takes back the starting picture and
        // shows the cleared world, the second takes back the clearing and shows the drawing.
        s.Chord(KeyCode.Z);
        Assert.Equal(s.Size.Width * s.Size.Height, s.Counts()[0]);
        s.Chord(KeyCode.Z);
        AssertSame(drawn, s.Cells());
    }

    [Fact]
    public void Fifty_big_strokes_across_the_big_world_undo_one_by_one_to_the_start_within_the_memory_bound()
    {
        using var s = new SandboxScene(SandboxWorldSize.Big, width: 1280, height: 720);
        s.Headless.TapKey(KeyCode.Home);
        for (var i = 0; i < 12; i++)
        {
            s.Headless.TapKey(KeyCode.RightBracket);
        }
        Assert.Equal(SandboxPainter.MaxSize, s.Controller.Painter!.Size);
        var history = s.Controller.History!;
        var materials = new[] { PixelMaterialId.Sand, PixelMaterialId.Water, PixelMaterialId.Snow, PixelMaterialId.Oil };
        Pixel[]? before = null;

        for (var i = 0; i < 50; i++)
        {
            s.ClickMaterial(materials[i % materials.Length]);
            // The world as the first stroke finds it, the frame it begins.
            before ??= s.Cells();
            // The strokes climb 7 rows at a time and wrap: i = 42 gives row 994, i = 43 gives 701.
            // The highest stays within the 1080 rows even with the brush's 32 grains above it.
            var y = 700 + (i * 7 % 300);
            s.Headless.Drag(s.ToScreen(40, y), s.ToScreen(1880, y - 40), steps: 4);
            // The world runs on between strokes, so each undo has motion to take back as well as
            // its stroke.
            s.Headless.Step(3);
        }
        s.Headless.TapKey(KeyCode.Space);
        output.WriteLine($"50 strokes of 64 grains across the 1920 x 1080 world: {history.StepBytes / 1024.0 / 1024.0:0.0} MB of packed tiles, "
            + $"the picture of the world now {history.PictureBytes / 1024.0 / 1024.0:0.0} MB, {history.StepTiles} tiles (the world itself {s.Cells().Length * TileCodec.PixelBytes / 1024.0 / 1024.0:0} MB)");
        Assert.True(history.UndoCount >= 50, $"{history.UndoCount} actions kept");
        // The bound must hold with all fifty strokes still kept; dropping old ones to save memory
        // would fail the check above.
        Assert.True(history.StepBytes <= SandboxHistory.MaxBytes);

        for (var i = 0; i < 50; i++)
        {
            s.Chord(KeyCode.Z);
            Assert.StartsWith("Undone", s.Controller.LastMessage);
        }
        AssertSame(before!, s.Cells());
    }

    public static TheoryData<string> Tiles => new() { "empty", "sand at rest", "anything" };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void A_packed_tile_unpacks_to_the_same_bytes(string kind)
    {
        const int Side = SandboxHistory.TileSize;
        var tile = new Pixel[Side * Side];
        // The fixed seed gives the same tiles on every run, so a failure can be repeated.
        var random = new Random(7);
        for (var i = 0; i < tile.Length; i++)
        {
            // Positions differ from cell to cell even in an empty tile, so the codec cannot reach
            // the size limit below by finding equal cells alone.
            tile[i] = new Pixel { x = 400 + (i % Side), y = -120 + (i / Side), isLoaded = 1 };
            if (kind == "sand at rest")
            {
                tile[i].materialIndex = 2;
                tile[i].hasValue = 1;
                tile[i].temperature = 20f;
                tile[i].health = 100f;
                tile[i].sleepCounter = Pixel.SleepCounterIsSleepingValue;
                tile[i].r = (byte)(random.Next(2) == 0 ? 226 : 181);
            }
        }
        if (kind == "anything")
        {
            // Overwrites every field set above, giving bit patterns a real cell may never hold.
            // Random bytes hardly shrink, so this kind is left out of the size check.
            random.NextBytes(MemoryMarshal.AsBytes(tile.AsSpan()));
        }

        var packed = TileCodec.Encode(tile, Side);
        var back = new Pixel[tile.Length];
        TileCodec.Decode(packed, back, Side);

        AssertSame(tile, back);
        if (kind != "anything")
        {
            Assert.True(packed.Length < tile.Length * TileCodec.PixelBytes / 10, $"{kind} packed to {packed.Length} bytes");
        }
    }

    /// <summary>
    /// Compares raw bytes, so a float counts as equal only when its bits are. The common prefix
    /// reaches the full length only if nothing differs; otherwise dividing it by the bytes per cell
    /// names the cell, so a prefix of three cells and two bytes reports cell 3.
    /// </summary>
    private static void AssertSame(Pixel[] expected, Pixel[] actual)
    {
        var a = MemoryMarshal.AsBytes(expected.AsSpan());
        var b = MemoryMarshal.AsBytes(actual.AsSpan());
        var first = a.CommonPrefixLength(b);
        Assert.True(first == a.Length && a.Length == b.Length, $"the worlds differ first at cell {first / TileCodec.PixelBytes}");
    }
}
