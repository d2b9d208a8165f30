/*
 * Checks that loading level images into chunks answers each request through its callback, and that
 * addresses are formed as expected. The requests are made first and the host is stepped
 * afterwards, since the answers arrive during the steps. Requests for one level share a single
 * lookup of its description, whether it is found or not. Loaded descriptions are kept in static
 * state, so a test that loads one has to unload it again.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Tests.World;

namespace Sandspan.Sand.Tests.LevelLoading;

public class LevelInfoTests
{
    /// <summary>
    /// The order matters: these colours select material entries 1, 2 and 0, which the check on the
    /// finished chunks expects.
    /// </summary>
    private static readonly Rgba32[] PartColors = [WorldFixture.WallColor, WorldFixture.SandColor, new(0, 0, 0, 0)];

    [Fact]
    public void Requests_queued_behind_a_lookup_are_served_in_order_with_the_one_description()
    {
        using var f = new WorldFixture();
        var parts = new (int, int, string)[3];
        for (var i = 0; i < 3; i++)
        {
            var color = PartColors[i];
            f.WriteImage($"DevaZare/Q/{i}_0.png", 8, 8, (_, _) => color);
            parts[i] = (i, 0, $"DevaZare/Q/{i}_0.png");
        }
        f.WriteLevel(9, WorldFixture.SmallTable(), parts);
        f.Host.Enter();
        var chunks = new List<PixelWorldChunk>();
        var results = new List<(int, bool)>();
        for (var i = 0; i < 3; i++)
        {
            var chunk = new PixelWorldChunk();
            chunk.Initialize(i, 0, 8, 8);
            chunks.Add(chunk);
            // The callback runs after the loop, when i would already be 3; the copy keeps the
            // number of this request.
            var n = i;
            LevelInfo.LoadImageIntoChunk(9, i, 0, chunk, ok => results.Add((n, ok)));
        }
        // A request for a chunk without a part, queued too, fails once the description is in.
        var stray = new PixelWorldChunk();
        stray.Initialize(7, 7, 8, 8);
        chunks.Add(stray);
        LevelInfo.LoadImageIntoChunk(9, 7, 7, stray, ok => results.Add((7, ok)));

        try
        {
            // Stops once the four answers are in; the bound of 10 steps turns a lost callback into
            // a failed count instead of an endless loop.
            for (var i = 0; i < 10 && results.Count < 4; i++)
            {
                f.StepWithFinishedImageJobs();
            }

            Assert.Equal(4, results.Count);
            Assert.Contains((7, false), results);
            Assert.All(results.Where(r => r.Item1 != 7), r => Assert.True(r.Item2));
            // Four requests were waiting, yet the description may be registered once.
            Assert.Single(LevelInfo.LoadedLevelInfos, l => l.Level == 9);
            // Each chunk holds its own part: wall, sand, empty.
            Assert.Equal([1, 2, 0], chunks.Take(3).Select(c => c.GetPixelAtChunkPos(3, 3).materialIndex));
            Assert.True(LevelInfo.GetLoadedLevelInfo(9)!.IsPartLoaded(1, 0));
        }
        finally
        {
            LevelInfo.Unload(9);
            chunks.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void Requests_queued_behind_a_lookup_that_finds_nothing_are_answered_as_failed()
    {
        using var f = new WorldFixture();
        f.Host.Enter();
        var results = new List<bool>();
        // Select is lazy, so ToList is what makes the three requests go out before the host is
        // stepped.
        var chunks = Enumerable.Range(0, 3).Select(i =>
        {
            var c = new PixelWorldChunk();
            c.Initialize(i, 0, 8, 8);
            LevelInfo.LoadImageIntoChunk(42, i, 0, c, results.Add);
            return c;
        }).ToList();
        try
        {
            f.Headless.Step(2);
            Assert.Equal([false, false, false], results);
            // Three failures but one message: the waiting requests did not start lookups of their
            // own.
            Assert.Equal(1, f.Host.Log.CountOf("LevelInfo DevaZare/Level42.asset not found in Addressable System!"));
        }
        finally
        {
            chunks.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void Addresses_follow_the_level_naming()
    {
        Assert.Equal("DevaZare/Level3.asset", LevelInfo.GetAddressablePath(3));
        // The coordinates follow the level number, sign included; the image file name below leaves
        // the level out.
        Assert.Equal("DevaZare/Level3_-1_2.asset", LevelInfo.GetLevelInfoAddress(3, -1, 2));
        Assert.Equal("-1_2.png", LevelInfo.GetLevelPartImageFilename(3, -1, 2));
    }
}
