/*
 * Keeps the level 1 files in the assets folder equal to what Level1AssetGenerator produces, so a
 * change to either alone fails.
 */
using Sandspan.Engine.Rendering;
using Sandspan.TestSupport;

namespace Sandspan.Sand.Tests.LevelLoading;

public class Level1AssetsTests
{
    [Fact]
    public void Committed_level_1_files_are_what_the_generator_makes()
    {
        var repoAssets = Path.Combine(RepositoryFolder.Root(), "assets");
        // With the variable set, the files are rewritten first and then compared like any others.
        if (Environment.GetEnvironmentVariable("SANDSPAN_WRITE_LEVEL_ASSETS") == "1")
        {
            Level1AssetGenerator.Write(repoAssets);
        }

        var json = File.ReadAllText(Path.Combine(repoAssets, Level1AssetGenerator.DescriptionAddress));
        Assert.Equal(Level1AssetGenerator.DescriptionJson(), json);

        // Compared as pixels: the encoder's bytes may differ between library versions.
        using var committed = Texture2D.FromPngFile(Path.Combine(repoAssets, Level1AssetGenerator.PartImageAddress));
        // Sizes are checked separately because a flat pixel array cannot tell 320 x 192 from 192 x
        // 320.
        Assert.Equal(Level1AssetGenerator.ChunkWidth, committed.width);
        Assert.Equal(Level1AssetGenerator.ChunkHeight, committed.height);
        Assert.Equal(Level1AssetGenerator.PartImage(), committed.GetPixels32());
    }
}
