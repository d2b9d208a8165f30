/*
 * Follows a saved board from one scene to the next through the preference stored under
 * SavedPositionDataKey. The restart tests open scenes one after another on one data folder, and
 * each scene is disposed, which acts as the quit, before the next one opens. The remaining tests
 * write a chosen text into the preferences before the scene loads and look at what the board
 * restores from it.
 */
using System.Text.Json;
using Sandspan.Game.Board;
using Sandspan.Engine.Logging;
using Sandspan.TestSupport;
using static Sandspan.Sand.Pixels.PixelMaterialId;

namespace Sandspan.Game.Tests.Board;

/// <summary>The board survives quitting: saved at pause and at quit, restored after the next start.</summary>
public class SnapshotTests
{
    /// <summary>
    /// Single grains on the bottom row, far apart, have nothing to fall from and do not form a
    /// span, so their exact cells can be compared after a restart.
    /// </summary>
    private static readonly (int X, int Y, Sandspan.Sand.Pixels.PixelMaterialId Id)[] ThreeGrains =
    [
        (10, 0, Red), (40, 0, Blue), (70, 0, Green),
    ];

    private static string StoredSnapshot(BoardScene scene) =>
        scene.Host.Prefs.GetString(DevaZare.SavedPositionDataKey, string.Empty);

    private static void DrawThreeGrains(BoardScene scene)
    {
        foreach (var (x, y, id) in ThreeGrains)
        {
            scene.Board.DrawPixelAt(x, y, id);
        }
        // The save must not be taken while the grains are still queued or a clear check is
        // running.
        scene.RunUntilQuiet(0.3);
    }

    private static void AssertThreeGrains(BoardScene scene)
    {
        // The total rules out extra cells, which the lookups by position below would miss.
        Assert.Equal(3, scene.Sand());
        foreach (var (x, y, id) in ThreeGrains)
        {
            Assert.Equal(scene.Index(id), scene.IndexAt(x, y));
        }
    }

    [Fact]
    public void A_board_saved_at_pause_comes_back_after_the_next_start()
    {
        // The test owns the folder because a scene given a path does not delete it on disposal;
        // the data has to outlive each scene.
        using var folder = TestHosts.NewFolder();
        var data = folder.Path;
        using (var first = BoardScene.Open(data))
        {
            DrawThreeGrains(first);
            first.Host.SendApplicationPause(true);
            using var doc = JsonDocument.Parse(StoredSnapshot(first));
            Assert.Equal(3, doc.RootElement.GetProperty("DataMaterials").GetArrayLength());
        }
        // Quitting before the board is restored must not lose it either.
        using (var early = BoardScene.Open(data, untilReady: false))
        {
            early.Headless.StepSeconds(2);
        }
        // The grains can appear here only if the early quit left the stored snapshot intact.
        using var second = BoardScene.Open(data);
        second.Headless.Step(2);
        AssertThreeGrains(second);
    }

    [Fact]
    public void An_emptied_board_is_stored_empty_so_the_old_board_does_not_return()
    {
        using var folder = TestHosts.NewFolder();
        var data = folder.Path;
        using (var first = BoardScene.Open(data))
        {
            DrawThreeGrains(first);
        }
        // The first scene was never paused, so the grains found here come from the save made at
        // its disposal.
        using (var second = BoardScene.Open(data))
        {
            second.Headless.Step(2);
            AssertThreeGrains(second);
            second.Menu.Restart();
            second.Headless.RunUntil(() => second.Board.LoadingCanvas is { activeSelf: false } && second.Sand() == 0, 300);
            second.Host.SendApplicationPause(true);
            // The list must be present and empty, as a missing one would fail too. IncludeFields
            // is set because the serializer skips public fields by default.
            Assert.Empty(JsonSerializer.Deserialize<SaveData>(StoredSnapshot(second), new JsonSerializerOptions { IncludeFields = true })!.DataMaterials!);
        }
        using var third = BoardScene.Open(data);
        third.Headless.Step(2);
        Assert.Equal(0, third.Sand());
    }

    /// <summary>
    /// The flag tells whether an error line is expected: text that cannot be read as a snapshot
    /// logs one, while empty text and an object without a list restore nothing silently.
    /// </summary>
    public static TheoryData<string, bool> BadSnapshots => new()
    {
        { "{\"DataMaterials\":[{\"X\":1", true },
        { "[{\"X\":1,\"Y\":0,\"materialIndex\":12}]", true },
        { "not a snapshot", true },
        { string.Empty, false },
        { "{}", false },
    };

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void A_damaged_foreign_or_empty_snapshot_restores_nothing(string stored, bool errorLine)
    {
        // The callback runs after the host exists but before the scene loads, so the text is in
        // place when the board looks for it.
        using var scene = BoardScene.Open(beforeLoad: h => h.Prefs.SetString(DevaZare.SavedPositionDataKey, stored));
        scene.Headless.Step(2);
        Assert.Equal(0, scene.Sand());
        Assert.Equal(errorLine ? 1 : 0, scene.Host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Failed to load saved pixel data: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Restored_entries_outside_the_board_or_the_material_table_are_skipped()
    {
        // The board is 90 by 91, so x 500, x -1 and y 91 lie outside it, and 99 and -3 lie outside
        // the material table. Of seven entries, only those at (7, 0) and (8, 0) remain.
        const string Stored = "{\"DataMaterials\":[" +
            "{\"X\":500,\"Y\":3,\"materialIndex\":12},{\"X\":-1,\"Y\":0,\"materialIndex\":12}," +
            "{\"X\":5,\"Y\":91,\"materialIndex\":12},{\"X\":5,\"Y\":0,\"materialIndex\":99}," +
            "{\"X\":6,\"Y\":0,\"materialIndex\":-3},{\"X\":7.0,\"Y\":0.0,\"materialIndex\":15}," +
            "{\"X\":8,\"Y\":0,\"materialIndex\":18}]}";
        using var scene = BoardScene.Open(beforeLoad: h => h.Prefs.SetString(DevaZare.SavedPositionDataKey, Stored));
        scene.Headless.Step(2);
        // Skipped entries must not stay behind in the draw queue either.
        Assert.Empty(scene.World.GetAllPixelsToDraw());
        Assert.Equal(2, scene.Sand());
        Assert.Equal(scene.Index(Green), scene.IndexAt(7, 0));
        // Indices without a colour of their own come back as orange.
        Assert.Equal(scene.Index(Orange), scene.IndexAt(8, 0));
    }
}
