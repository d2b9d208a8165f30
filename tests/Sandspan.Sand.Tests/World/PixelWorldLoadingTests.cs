/*
 * Checks how a pixel world turns a level description, its material table and its part images into
 * chunk pixels, and how a load ends when one of those is missing or broken. A test writes its
 * files through a WorldFixture before loading, because the load reads them, and then looks at the
 * chunks, the camera, the log and the exception count. f.LoadLevel comes back with the load
 * finished; tests that look into a running load call f.Sand.LoadLevel and step the frames
 * themselves. Memory tests compare the count of live native allocations before and after the
 * fixture's life.
 */
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Tests.World;

public class PixelWorldLoadingTests
{
    [Fact]
    public void A_level_loads_into_its_chunk_the_others_fail_empty_and_the_world_finishes()
    {
        using var f = new WorldFixture();
        f.WriteImage("DevaZare/Level1/0_0.png", 64, 64, WorldFixture.SandBox);
        f.WriteLevel(1, WorldFixture.SmallTable(), (0, 0, "DevaZare/Level1/0_0.png"));

        Assert.Equal(1, f.LoadLevel(1));

        var w = f.World;
        Assert.True(w.LoadSucceeded && w.LoadingFinished && !w.IsLoading);
        // The description lists one part, 0/0, so eight of the nine active chunks have no image
        // and end as failed. That does not stop the world from reporting success.
        Assert.Equal(9, w.ActiveChunks.Count);
        var chunk = w.ChunkCache.Chunks[new Vec2Int(0, 0)]!;
        Assert.True(chunk.LoadSucceeded);
        Assert.All(w.ActiveChunks.Where(c => c != chunk), c => Assert.True(c.LoadFailed));
        // Index 1 is the wall and 2 the sand in SmallTable; 0 is an empty cell. The three
        // positions cover one of each.
        Assert.Equal(1, chunk.GetPixel(0, 0).materialIndex);
        Assert.Equal(2, chunk.GetPixel(25, 35).materialIndex);
        Assert.Equal(0, chunk.GetPixel(30, 10).materialIndex);
        Assert.True(f.Canvas.gameObject.activeSelf);
        // Centred on the viewport at the origin.
        Assert.Equal(new Vec3(2f, 2f, -10f), f.Camera.transform.position);
        Assert.Equal(4f, f.Camera.orthographicSize);
        Assert.Equal(0, f.Host.ExceptionCount);
    }

    [Fact]
    public void Disposing_the_world_frees_every_native_allocation()
    {
        // Taken before the fixture exists, so the final comparison covers the fixture's own
        // allocations too. The count is per thread, and comparing with a baseline instead of zero
        // tolerates memory that was already live.
        var before = NativeAllocations.LiveOnCurrentThread;
        using (var f = new WorldFixture())
        {
            f.WriteImage("DevaZare/Level1/0_0.png", 64, 64, WorldFixture.SandBox);
            f.WriteLevel(1, WorldFixture.SmallTable(), (0, 0, "DevaZare/Level1/0_0.png"));
            f.LoadLevel(1);
            f.Headless.Step(10);
            // Without this check the final equality would also hold if the load had allocated
            // nothing.
            Assert.True(NativeAllocations.LiveOnCurrentThread > before);
        }
        Assert.Equal(before, NativeAllocations.LiveOnCurrentThread);
    }

    [Fact]
    public void Disposing_while_a_level_is_still_loading_leaves_no_native_memory()
    {
        var before = NativeAllocations.LiveOnCurrentThread;
        using (var f = new WorldFixture())
        {
            f.WriteImage("DevaZare/Level1/0_0.png", 64, 64, WorldFixture.SandBox);
            f.WriteLevel(1, WorldFixture.SmallTable(), (0, 0, "DevaZare/Level1/0_0.png"));
            // Only starts the load. The fixture's own LoadLevel would run it to the end and leave
            // nothing pending to dispose.
            f.Sand.LoadLevel(1, _ => { });
            // Lookup answered, description load pending; the image and job follow later frames.
            f.Headless.Step();
            f.World.Dispose();
            // Frames after the disposal give the pending steps of the load their chance to run
            // against a disposed world; whatever they allocated would show in the final count.
            f.Headless.Step(5);
            Assert.False(f.World.IsLoading);
        }
        Assert.Equal(before, NativeAllocations.LiveOnCurrentThread);
    }

    [Fact]
    public void Two_worlds_with_the_same_seed_compute_byte_identical_pixels()
    {
        var first = Run(seed: 11);
        var second = Run(seed: 11);
        Assert.Equal(first.Buffer, second.Buffer);
        Assert.Equal(first.Chunk, second.Chunk);
        // The sand has fallen, so the comparison covers real simulation work.
        Assert.True(first.SandBelowStart > 0);

        // Plays one world for 40 frames and returns its bytes. The return value is built before
        // the using disposes the fixture, so the native arrays are still alive when they are
        // copied.
        static (byte[] Buffer, byte[] Chunk, int SandBelowStart) Run(int seed)
        {
            using var f = new WorldFixture(seed);
            f.WriteImage("DevaZare/Level1/0_0.png", 64, 64, WorldFixture.SandBox);
            f.WriteLevel(1, WorldFixture.SmallTable(), (0, 0, "DevaZare/Level1/0_0.png"));
            f.LoadLevel(1);
            f.Headless.Step(40);
            var chunk = f.World.ChunkCache.Chunks[new Vec2Int(0, 0)]!;
            // Counts sand cells in the rows below 30. The caller needs this above zero, since two
            // worlds in which nothing moved would be equal whatever the seed did.
            var below = chunk.Pixels.ToArray().Count(p => p.materialIndex == 2 && p.y < 30);
            return (Bytes(f.World.SimulationBuffer), Bytes(chunk.Pixels), below);
        }
    }

    [Fact]
    public void A_missing_description_fails_every_chunk_once_and_the_world_still_finishes()
    {
        using var f = new WorldFixture();

        f.LoadLevel(5);

        Assert.All(f.World.ActiveChunks, c => Assert.True(c.LoadFailed));
        // One error for the level as a whole, although all the active chunks fail.
        Assert.Equal(1, f.Host.Log.CountOf("LevelInfo DevaZare/Level5.asset not found in Addressable System!", LogLevel.Error));
        // Without a material table nothing is simulated, and nothing throws.
        f.Headless.Step(5);
        Assert.Equal(0, f.Host.ExceptionCount);
    }

    [Fact]
    public void An_unreadable_description_fails_its_chunks_without_blocking_the_load()
    {
        using var f = new WorldFixture();
        // The file exists but does not parse, unlike the missing one in the test before. That
        // LoadLevel returns at all is part of what is tested.
        f.WriteText("DevaZare/Level2.asset", "{ this is not json");

        f.LoadLevel(2);

        Assert.All(f.World.ActiveChunks, c => Assert.True(c.LoadFailed));
        Assert.Equal(0, f.Host.ExceptionCount);
    }

    /// <summary>
    /// A row holds a label, an action that prepares the image file and the error expected. A
    /// missing file and undecodable bytes end in the same message; an image that decodes but is 63
    /// wide instead of 64 gets one that names both sizes.
    /// </summary>
    public static TheoryData<string, Action<WorldFixture>, string> BadImages => new()
    {
        {
            "missing", _ => { },
            "AssetReference level part image 0/0 DevaZare/L3/0_0.png failed to load."
        },
        {
            "undecodable", f => f.WriteBytes("DevaZare/L3/0_0.png", [1, 2, 3, 4, 5]),
            "AssetReference level part image 0/0 DevaZare/L3/0_0.png failed to load."
        },
        {
            "one pixel narrower", f => f.WriteImage("DevaZare/L3/0_0.png", 63, 64, WorldFixture.SandBox),
            "DevaZare: Stopped loading level part image 0/0 (DevaZare/L3/0_0.png) as its resolution 63x64 does not match the world chunk size 64x64."
        },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_bad_part_image_fails_its_chunk_with_its_message_and_leaves_it_empty(string name, Action<WorldFixture> writeImage, string message)
    {
        using var f = new WorldFixture();
        writeImage(f);
        f.WriteLevel(3, WorldFixture.SmallTable(), (0, 0, "DevaZare/L3/0_0.png"));

        f.LoadLevel(3);

        var chunk = f.World.ChunkCache.Chunks[new Vec2Int(0, 0)]!;
        Assert.True(chunk.LoadFailed, name);
        Assert.Equal(1, f.Host.Log.CountOf(message, LogLevel.Error));
        // A rejected image must not leave a partly filled chunk behind, so no pixel may be marked
        // as loaded.
        Assert.All(chunk.Pixels.ToArray(), p => Assert.Equal(0, p.isLoaded));
        Assert.Equal(0, f.Host.ExceptionCount);
    }

    /// <summary>
    /// A row holds a label, the table written, its length after the repair and the index expected
    /// for the wall at (0, 0). In the last row two entries become three, and the wall shifts from 1
    /// to 2. The numbers of the "no table" row are not read, as the test returns early for it.
    /// </summary>
    public static TheoryData<string, PixelMaterial[]?, int, int> RepairedTables => new()
    {
        // No entries: only the default material remains, every cell is empty.
        { "no entries", [], 1, 0 },
        { "no table", null, 1, 0 },
        // Entry 0 moves: a default entry goes in front and the wall colour moves to index 2.
        { "moving entry 0", [WorldFixture.SmallTable()[2], WorldFixture.SmallTable()[1]], 3, 2 },
    };

    [Theory]
    [MemberData(nameof(RepairedTables))]
    public void A_level_with_a_broken_material_table_still_loads_with_the_table_repaired(string name, PixelMaterial[]? table, int tableLength, int wallIndex)
    {
        using var f = new WorldFixture();
        f.WriteImage("DevaZare/Level4/0_0.png", 64, 64, WorldFixture.SandBox);
        f.WriteLevel(4, table, (0, 0, "DevaZare/Level4/0_0.png"));

        f.LoadLevel(4);
        // These frames simulate with the repaired table, so an index it cannot serve would show up
        // in the exception count below.
        f.Headless.Step(3);

        var info = LevelInfo.GetLoadedLevelInfo(4);
        var chunk = f.World.ChunkCache.Chunks[new Vec2Int(0, 0)]!;
        if (table is null)
        {
            // Without a table there is nothing to convert the image with.
            Assert.True(chunk.LoadFailed, name);
            return;
        }
        Assert.Equal(tableLength, info!.Materials!.Materials!.Length);
        Assert.Equal(PixelBehaviour.None, info.Materials.Materials[0].behaviour0);
        Assert.True(chunk.LoadSucceeded, name);
        Assert.Equal(wallIndex, chunk.GetPixel(0, 0).materialIndex);
        Assert.Equal(0, f.Host.ExceptionCount);
    }

    [Fact]
    public void Loading_while_a_level_loads_is_dropped_and_unloading_is_ignored()
    {
        using var f = new WorldFixture();
        f.WriteImage("DevaZare/Level1/0_0.png", 64, 64, WorldFixture.SandBox);
        f.WriteLevel(1, WorldFixture.SmallTable(), (0, 0, "DevaZare/Level1/0_0.png"));
        var calls = new List<int>();
        f.Sand.LoadLevel(1, calls.Add);
        f.Camera.transform.position = new Vec3(5f, 5f, -10f);

        f.Sand.LoadLevel(2, calls.Add);
        f.Sand.Unload();

        // No frame has run since the camera was moved, so it is the dropped load or the ignored
        // unload itself that puts it back, even though the running load goes on.
        Assert.Equal(new Vec3(0f, 0f, -10f), f.Camera.transform.position);
        Assert.True(f.World.IsLoading);
        for (var i = 0; i < 100 && calls.Count == 0; i++)
        {
            f.StepWithFinishedImageJobs();
        }
        // A second callback would have three more frames to arrive, so the single 1 shows that
        // level 2 was not queued and level 1 did not report twice.
        f.Headless.Step(3);
        Assert.Equal([1], calls);
    }

    /// <summary>
    /// Copies the raw memory, so a comparison covers all of a Pixel's bytes, not just chosen
    /// fields. The array must still be allocated when this is called; the result outlives it.
    /// </summary>
    private static unsafe byte[] Bytes(NativeArray<Pixel> pixels) =>
        new ReadOnlySpan<byte>(pixels.GetUnsafePtr(), pixels.Length * sizeof(Pixel)).ToArray();
}
