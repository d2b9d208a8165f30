/*
 * Checks the stage list that decides which pieces each tray holds, both the authored asset and the
 * JSON reader and writer. Everything goes through StageDataImporter, whose ImportJson validates
 * while it reads and throws InvalidDataException for a bad entry.
 */
using Sandspan.Game.Blocks;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Tests.Blocks;

public sealed class StageDataTests
{
    /// <summary>
    /// Reads the asset from the test output folder through the validating importer, so an invalid
    /// authored file already fails here.
    /// </summary>
    private static StageData Authored() =>
        StageDataImporter.ImportJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", StageDataImporter.Address)));

    [Fact]
    public void The_authored_list_runs_past_stage_40_and_its_trays_mix_shapes_colours_and_double_pieces()
    {
        var data = Authored();

        Assert.True(data.stages.Count > 40);
        Assert.All(data.stages, s => Assert.InRange(s.blocks.Count, 1, StageDataImporter.MaxBlocksPerStage));
        // The stages that play cycles through after the end hold the whole mix too.
        foreach (var part in new[] { data.stages.Take(40), data.stages.Skip(40) })
        {
            var blocks = part.SelectMany(s => s.blocks).ToList();
            // As many distinct shapes as the enum has values means that no shape is missing.
            Assert.Equal(Enum.GetValues<BlockType>().Length, blocks.Select(b => b.blockType).Distinct().Count());
            Assert.True(blocks.Select(b => b.color).Distinct().Count() >= 5);
            Assert.Contains(blocks, b => b.isDoubleBlock);
        }
        Assert.All(data.stages.SelectMany(s => s.blocks), b => Assert.True(StageDataImporter.IsColour((int)b.color)));
    }

    [Fact]
    public void Writing_gives_the_json_shape_with_integers_and_reading_it_back_gives_the_same_list()
    {
        var data = new StageData
        {
            stages =
            {
                new Stage { blocks = { new BlockSpawnData { blockType = BlockType.LBlock, color = PixelMaterialId.Red, isDoubleBlock = true } } },
                new Stage { blocks = { new BlockSpawnData { blockType = BlockType.ZBlock, color = PixelMaterialId.Blue } } },
            },
        };

        var json = StageDataImporter.ToJson(data);

        // Enums are written as their numbers, here 13 for Red and 18 for Blue, so renumbering them
        // would change the meaning of stored lists. A false isDoubleBlock is written out as well.
        Assert.Equal(
            """{"stages":[{"blocks":[{"blockType":2,"color":13,"isDoubleBlock":true}]},{"blocks":[{"blockType":4,"color":18,"isDoubleBlock":false}]}]}""",
            json);
        // Comparing the texts covers every written field without needing equality on the stage
        // classes.
        Assert.Equal(json, StageDataImporter.ToJson(StageDataImporter.ImportJson(json)));
    }

    [Theory]
    [InlineData("""{"stages":[{"blocks":[{"blockType":5,"color":13}]}]}""", "Stage 0, slot 0: blockType 5")]
    [InlineData("""{"stages":[{"blocks":[{"blockType":0,"color":13}]},{"blocks":[{"blockType":0,"color":12},{"blockType":1,"color":19}]}]}""", "Stage 1, slot 1: color 19")]
    [InlineData("""{"stages":[{"blocks":[{"blockType":0,"color":4}]}]}""", "color 4 is not a sand colour")]
    [InlineData("""{"stages":[]}""", "holds no stages")]
    [InlineData("""{}""", "holds no stages")]
    [InlineData("""{"stages":[{"blocks":[]}]}""", "Stage 0 has no pieces")]
    [InlineData("""{"stages":[{"blocks":[{},{},{},{}]}]}""", "Stage 0 has 4 pieces")]
    [InlineData("""{"stages":[{"blocks":[{"blockType":"T","color":13}]}]}""", "not valid JSON")]
    [InlineData("""{"stages":[{"blocks":[null]}]}""", "Stage 0, slot 0 is empty")]
    public void A_bad_entry_is_a_clear_error_naming_where_it_is(string json, string message)
    {
        // Malformed JSON must surface as the same exception type as a rule violation, because
        // Assert.Throws accepts no other type.
        var e = Assert.Throws<InvalidDataException>(() => StageDataImporter.ImportJson(json));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
