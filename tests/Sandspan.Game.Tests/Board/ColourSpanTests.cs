/*
 * Draws sand patterns on the game scene and checks what the clear check does with them: which
 * cells it takes, how many points they bring and in which frames they go. Tests queue rectangles
 * with Fill, then either run until the board is quiet or stop at a callback and step single frames
 * from there. Listeners have to be added before the frames they watch, since they record events as
 * they happen. The board reset, the shovel and the combo displays are driven by direct calls
 * instead.
 */
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Sand.Pixels;
using static Sandspan.Sand.Pixels.PixelMaterialId;

namespace Sandspan.Game.Tests.Board;

/// <summary>Colour spans on the real board: found, highlighted, erased bottom-up and scored.</summary>
public class ColourSpanTests
{
    /// <summary>
    /// The rightmost column, 89. Fill takes inclusive bounds, so 0 to Last covers the full width of
    /// 90 cells.
    /// </summary>
    private const int Last = BoardScene.Width - 1;

    /// <summary>Scores as they arrive, one entry per score change.</summary>
    private static List<int> RecordScores(BoardScene scene)
    {
        var scores = new List<int>();
        // The score is a running total that need not start at zero, so entries are differences
        // from this baseline: a total that grows by 90 and then by 180 more is recorded as 90,
        // 180.
        var last = InGameMenu.score;
        scene.Menu.levelCompleteCheckCallback.AddListener(() =>
        {
            scores.Add(InGameMenu.score - last);
            last = InGameMenu.score;
        });
        return scores;
    }

    [Fact]
    public void A_span_reaching_the_right_wall_only_through_a_corner_is_cleared()
    {
        using var scene = BoardScene.Open();
        var scores = RecordScores(scene);
        // Red meets red only corner to corner at (44, 0) - (45, 1); nothing else spans.
        scene.Fill(0, 44, 0, 0, Red);
        scene.Fill(45, Last, 0, 0, Blue);
        scene.Fill(0, 44, 1, 1, Yellow);
        scene.Fill(45, Last, 1, 1, Red);
        scene.RunUntilQuiet();

        // The span is 45 red cells on row 0 plus 45 on row 1, at one point a cell. Yellow and blue
        // keep their 45 each because neither crosses the board.
        Assert.Equal([90], scores);
        Assert.Equal(0, scene.Count(Red));
        Assert.Equal(45, scene.Count(Yellow));
        Assert.Equal(45, scene.Count(Blue));
    }

    [Fact]
    public void Only_the_run_connected_to_the_right_wall_clears_even_above_other_runs()
    {
        using var scene = BoardScene.Open();
        var scores = RecordScores(scene);
        // Left wall bottom-up: red, yellow, red. Only the upper red run spans the board; it sits
        // above the other runs and is found from its own entry.
        scene.Fill(0, 44, 0, 0, Red);
        scene.Fill(45, Last, 0, 0, Blue);
        scene.Fill(0, 44, 1, 1, Yellow);
        scene.Fill(45, Last, 1, 1, Green);
        scene.Fill(0, Last, 2, 2, Red);
        scene.RunUntilQuiet();

        Assert.Equal([90], scores);
        // The red run on row 0 has the colour of the cleared span but survives, because the yellow
        // and green row between them keeps the two apart.
        Assert.Equal(45, scene.Count(Red));
        Assert.Equal(scene.Index(Red), scene.IndexAt(0, 0));
        Assert.Equal(0, scene.IndexAt(0, 2));
    }

    [Fact]
    public void Two_spans_in_one_check_score_n_then_twice_n_and_show_the_second_combo_display()
    {
        using var scene = BoardScene.Open();
        var scores = RecordScores(scene);
        var board = scene.Board;
        scene.Fill(0, Last, 0, 0, Pink);
        scene.Fill(0, Last, 1, 1, Blue);
        Assert.True(scene.Headless.RunUntil(() => scores.Count >= 2, 600));
        // The first span pays its 90 cells once and the second pays them twice, as the combo has
        // reached 2.
        Assert.Equal([90, 180], scores.Take(2));
        Assert.Equal(2, board.combo);
        Assert.True(scene.Headless.RunUntil(() => board.combos[1].activeSelf, 3));
        Assert.Equal(2 * 90, board.comboPoints);
    }

    [Theory]
    [InlineData(25, 9)]
    [InlineData(5, 5)]
    public void A_region_is_erased_bottom_up_over_the_frames_after_the_waiting_frame(int rows, int frames)
    {
        using var scene = BoardScene.Open();
        scene.Fill(0, Last, 0, rows - 1, Green);
        var matched = false;
        // The flag stops the run in the frame of the match, before any highlighted row has been
        // erased, so the frame count below starts from a full region.
        scene.Board.colorMatchedCallback.AddListener(() => matched = true);
        Assert.True(scene.Headless.RunUntil(() => matched, 300));
        // The frame of the match shows the region in the highlight material.
        Assert.Equal(rows * 90, scene.Count(SandWhite));
        var lowestLeft = new List<int>();
        for (var f = 1; f <= frames; f++)
        {
            Assert.True(scene.Count(SandWhite) > 0, $"highlight gone before frame {f}");
            scene.Headless.Step();
            lowestLeft.Add(LowestHighlightRow(scene));
        }
        Assert.Equal(0, scene.Count(SandWhite));
        // Every frame takes the lowest remaining rows first.
        var perFrame = (rows + 9) / 10;
        // For 25 rows the lowest highlighted row reads 3, 6, up to 24. The last frame is left out
        // because nothing is highlighted then and the helper returns -1.
        Assert.Equal(Enumerable.Range(1, frames - 1).Select(f => f * perFrame), lowestLeft.Take(frames - 1));
    }

    private static int LowestHighlightRow(BoardScene scene)
    {
        var white = scene.Index(SandWhite);
        for (var y = 0; y < BoardScene.Height; y++)
        {
            for (var x = 0; x < BoardScene.Width; x++)
            {
                if (scene.IndexAt(x, y) == white)
                {
                    return y;
                }
            }
        }
        return -1;
    }

    [Fact]
    public void The_board_reset_empties_a_full_board_from_the_top_down_within_a_few_frames()
    {
        using var scene = BoardScene.Open();
        // The pattern holds no span, so a clear check has nothing to take before the reset does.
        FillWithoutSpans(scene, BoardScene.Height);
        scene.Headless.Step(2);
        var board = scene.Board;
        // -1 means the callback has not come yet; afterwards the value is the frame number in
        // which it came.
        var cleared = -1;
        var spawned = -1;
        board.clearBlocksCallback.AddListener(() => cleared = scene.Host.Time.FrameCount);
        board.spawnBlocksCallback.AddListener(() => spawned = scene.Host.Time.FrameCount);

        // Called between frames: the top rows go at once, the floor is the last to go.
        scene.Menu.ReviveGame();
        // No frame has been stepped since the call, so the clear callback must come from within
        // ReviveGame itself.
        Assert.True(cleared > 0);
        Assert.True(board.LoadingCanvas!.activeSelf);
        scene.Headless.Step();
        Assert.Equal(0, RowSand(scene, BoardScene.Height - 1));
        Assert.Equal(BoardScene.Width, RowSand(scene, 0));
        Assert.True(scene.Headless.RunUntil(() => spawned > 0, 200));
        Assert.InRange(spawned - cleared, 1, 8);
        Assert.Equal(0, scene.Sand());
        Assert.False(board.LoadingCanvas.activeSelf);
    }

    [Fact]
    public void A_check_asked_for_while_one_erases_waits_and_the_erase_keeps_its_region()
    {
        using var scene = BoardScene.Open();
        var scores = RecordScores(scene);
        var board = scene.Board;
        var asked = false;
        board.colorMatchedCallback.AddListener(() =>
        {
            // Asks at the first match only, so a later match would not add further requests.
            if (!asked)
            {
                asked = true;
                // Two more requests arrive while the first span is being erased.
                board.StartClearCheck();
                board.StartClearCheck();
            }
        });
        scene.Fill(0, Last, 0, 11, Pink);
        scene.RunUntilQuiet();

        Assert.True(asked);
        // One entry of 1080 shows that the waiting checks neither scored the region again nor
        // split it.
        Assert.Equal([12 * 90], scores);
        Assert.Equal(0, scene.Sand());
    }

    [Fact]
    public void The_shovel_erases_every_pixel_of_the_one_colour_on_the_board()
    {
        using var scene = BoardScene.Open();
        var scores = RecordScores(scene);
        var board = scene.Board;
        // Blue on the left only: not a span, so only the shovel can clear it.
        scene.Fill(0, 29, 0, 3, Blue);
        scene.RunUntilQuiet();
        // Set to a colour other than the one being shovelled, so the check at the end can show
        // that the shovel leaves this index as it was.
        board.currentMaterialIndex = scene.Index(Red);
        var marked = false;
        board.multiColorMatchedPowerCallback.AddListener(() => marked = true);

        // As the power button does: refresh the colour list, then use the shovel in a later frame.
        List<int>? colours = null;
        board.StartCoroutine(UseShovel(board, c => colours = c));
        Assert.True(scene.Headless.RunUntil(() => marked, 5));
        Assert.Equal([scene.Index(Blue)], colours);
        scene.RunUntilQuiet();

        // 30 columns by 4 rows give 120 points, one a cell, although the heap never reaches the
        // right wall.
        Assert.Equal([120], scores);
        Assert.Equal(0, scene.Sand());
        Assert.Equal(scene.Index(Red), board.currentMaterialIndex);
        Assert.Empty(board.allMaterialsIndexInGame);
    }

    private static System.Collections.IEnumerator UseShovel(DevaZare board, Action<List<int>> colours)
    {
        // The colour list has to be filled before the shovel is used, so the coroutine waits for
        // it here.
        yield return board.GetAllMaterialInGrid();
        // Copied out before the shovel runs, because the board's own list is empty by the end of
        // the test.
        colours(board.allMaterialsIndexInGame.Select(m => m.materialIndex).ToList());
        board.UseShevelPower();
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(5, 4)]
    [InlineData(9, 4)]
    public void A_combo_shows_its_display_and_combos_past_the_last_display_show_the_last(int combo, int shown)
    {
        using var scene = BoardScene.Open();
        var board = scene.Board;
        Assert.Equal(5, board.combos.Length);
        board.combo = combo;
        board.CheckForCombo();
        // Compares the state of all five displays, so a second one left on would fail too. The
        // index is combo - 1, held at 4: combo 5 shows 4, and so does combo 9.
        Assert.Equal(Enumerable.Range(0, board.combos.Length).Select(i => i == shown), board.combos.Select(c => c.activeSelf));
    }

    /// <summary>Rows of four colours that never join the walls: left halves and right halves differ.</summary>
    internal static void FillWithoutSpans(BoardScene scene, int rows)
    {
        for (var y = 0; y < rows; y++)
        {
            var even = y % 2 == 0;
            // Cells also join corner to corner, so the halves must differ across neighbouring rows
            // as well: yellow at (44, 0) touches green at (45, 0) and orange at (45, 1).
            scene.Fill(0, 44, y, y, even ? Yellow : PixelMaterialId.Pink);
            scene.Fill(45, Last, y, y, even ? Green : Orange);
        }
    }

    private static int RowSand(BoardScene scene, int y)
    {
        var n = 0;
        for (var x = 0; x < BoardScene.Width; x++)
        {
            // Index 0 is an empty cell and -1 one that could not be read; neither counts as sand.
            if (scene.IndexAt(x, y) > 0)
            {
                n++;
            }
        }
        return n;
    }
}
