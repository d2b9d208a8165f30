/*
 * Tests how sand on the warning and fail rows leads to the warning and the fail popup. The first
 * two tests fill the board up to the fail row without spans, wait until CheckGameFail is scheduled
 * and step the clock around its delay, once with a cancel in between. The last one places single
 * cells and calls CheckGridIsFull and CheckGameFail directly, so no delay is involved.
 */
using Sandspan.Game.Board;
using static Sandspan.Sand.Pixels.PixelMaterialId;

namespace Sandspan.Game.Tests.Board;

/// <summary>The fail row and the warning row, tested a second after each clear check.</summary>
public class FailCheckTests
{
    /// <summary>
    /// FillWithoutSpans takes a number of rows, so the + 1 makes the fail row itself the top filled
    /// row.
    /// </summary>
    private static void FillToFailRow(BoardScene scene) =>
        ColourSpanTests.FillWithoutSpans(scene, (int)scene.Board.gameFailYPos + 1);

    /// <summary>
    /// Returns once the delayed call is pending, so the seconds stepped afterwards are measured
    /// from about the start of its delay.
    /// </summary>
    private static void RunUntilCheckScheduled(BoardScene scene) =>
        Assert.True(scene.Headless.RunUntil(() => scene.Board.IsInvoking(nameof(DevaZare.CheckGameFail)), 600), "no fail check was scheduled");

    [Fact]
    public void Sand_on_the_fail_row_opens_the_fail_popup_a_second_after_the_clear_check()
    {
        using var scene = BoardScene.Open();
        var board = scene.Board;
        Assert.InRange(board.gameWarningYPos, 0, board.gameFailYPos - 1);
        Assert.InRange(board.gameFailYPos, 0, board.gridHeight - 1);
        FillToFailRow(scene);
        RunUntilCheckScheduled(scene);

        scene.Headless.StepSeconds(0.9);
        Assert.Equal(GameState.Gameplay, board.gameState);
        // Brings the total to 1.05 seconds, just past the delay. The state and warning change now,
        // but the popup panel opens later, within the next 0.55 seconds.
        scene.Headless.StepSeconds(0.15);
        Assert.Equal(GameState.Popup, board.gameState);
        Assert.True(scene.Menu.warning!.activeSelf);
        Assert.False(scene.Menu.gameFailPop!.activeSelf);
        scene.Headless.StepSeconds(0.55);
        Assert.True(scene.Menu.gameFailPop.activeSelf);
    }

    [Fact]
    public void A_drop_cancels_the_pending_fail_check()
    {
        using var scene = BoardScene.Open();
        var board = scene.Board;
        FillToFailRow(scene);
        RunUntilCheckScheduled(scene);
        scene.Headless.StepSeconds(0.5);
        board.CancelInvokeGameFailCheck();
        // Two seconds have now passed since scheduling, twice the delay, with the sand still in
        // place, so only the cancel can have kept the state at Gameplay.
        scene.Headless.StepSeconds(1.5);
        Assert.Equal(GameState.Gameplay, board.gameState);
        Assert.False(board.IsInvoking(nameof(DevaZare.CheckGameFail)));
    }

    /// <summary>Rock stays where it is put, so single cells can stand on either row.</summary>
    [Theory]
    [InlineData(new int[0], new int[0], false, false)]
    [InlineData(new[] { 10 }, new int[0], true, false)]
    [InlineData(new int[0], new[] { 0 }, false, true)]
    [InlineData(new[] { 5 }, new[] { 10 }, true, true)]
    // The scan stops at the first full column; warning sand beyond it is not seen.
    [InlineData(new[] { 20 }, new[] { 10 }, false, true)]
    public void The_warning_is_decided_from_the_columns_up_to_the_first_full_one(int[] warningColumns, int[] failColumns, bool warned, bool full)
    {
        using var scene = BoardScene.Open();
        var board = scene.Board;
        foreach (var x in warningColumns)
        {
            board.DrawPixelAt(x, board.gameWarningYPos, Rock);
        }
        foreach (var x in failColumns)
        {
            board.DrawPixelAt(x, board.gameFailYPos, Rock);
        }
        // DrawPixelAt only queues the cells; this frame puts them on the board before the scan
        // reads it.
        scene.Headless.Step();
        Assert.Equal(full, board.CheckGridIsFull());
        Assert.Equal(warned, board.PlayerWarned);
        board.CheckGameFail();
        Assert.Equal(warned, scene.Menu.warning!.activeSelf);
        Assert.Equal(full ? GameState.Popup : GameState.Gameplay, board.gameState);
    }
}
