/*
 * Tests the job that turns the solid cells of a pixel buffer into collider outlines, stage by
 * stage. ColliderFixture turns a map drawn in characters into a simulation buffer, Run fills Codes
 * with neighbour codes and Paths with traced cell indices, and addColliderPathsFromTrace makes
 * polygon points of them, which are compared as text. Other tests call trace and shareOneEndPoint
 * directly with hand-made codes to reach array limits and single pairings. The fixture owns native
 * arrays and has to be disposed, and Run must come before anything reads Codes or Paths.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Physics;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;
using Sandspan.TestSupport;

namespace Sandspan.Sand.Tests.World;

/// <summary>
/// In the expected codes a cell adds 1 for a solid left neighbour, 2 for one below, 4 for one on
/// the right and 8 for one above; a lone cell is 16 and an empty one 0. The block's corner (1,1)
/// has neighbours right and above, so it is 4 + 8 = 12, while its middle cells, at 15, are left out
/// of the path. Cells on the buffer's rim get 0 even when solid: of the full 4 x 3 map only (1,1)
/// and (2,1) remain, coded 4 and 1.
/// </summary>
public unsafe class PixelWorldColliderJobTests
{
    // Maps are drawn top row first; '#' is a solid cell, '.' an empty one.
    public static TheoryData<string, string[], string, string, string> WorkedExamples => new()
    {
        {
            "block",
            [
                "......",
                ".####.",
                ".####.",
                ".####.",
                "......",
            ],
            "1,1=12 2,1=13 3,1=13 4,1=9 1,2=14 2,2=15 3,2=15 4,2=11 1,3=6 2,3=7 3,3=7 4,3=3",
            "(1,1)(2,1)(3,1)(4,1)(4,2)(4,3)(3,3)(2,3)(1,3)(1,2)",
            "(1,1)(5,1)(5,4)(1,4)(1,3)"
        },
        {
            "staircase",
            [
                "........",
                ".#......",
                ".##.....",
                ".###....",
                ".####...",
                ".#####..",
                "........",
            ],
            "4,2=3 3,3=3 2,4=3 1,5=2 5,1=1 1,1=12",
            "(1,1)(2,1)(3,1)(4,1)(5,1)(4,2)(3,3)(2,4)(1,5)(1,4)(1,3)(1,2)",
            "(1,1)(6,1)(6,2)(2,5)(2,6)(1,6)(1,3)"
        },
        {
            "isolated cell",
            [
                ".....",
                ".....",
                "..#..",
                ".....",
                ".....",
            ],
            "2,2=16",
            "(2,2)",
            "(2,2)(3,2)(3,3)(2,3)"
        },
        {
            "row",
            [
                ".......",
                ".#####.",
                ".......",
            ],
            "1,1=4 2,1=5 3,1=5 4,1=5 5,1=1",
            "(1,1)(2,1)(3,1)(4,1)(5,1)(4,1)(3,1)(2,1)",
            "(2,2)(1,2)(1,1)(6,1)(6,2)(3,2)"
        },
        {
            "two blocks",
            [
                "........",
                ".##..#..",
                ".##..#..",
                "........",
            ],
            "1,1=12 2,1=9 1,2=6 2,2=3 5,1=8 5,2=2",
            "(1,1)(2,1)(2,2)(1,2)|(5,1)(5,2)",
            "(1,1)(3,1)(3,3)(1,3)|(5,2)(5,1)(6,1)(6,3)(5,3)"
        },
        {
            "fully solid 4 x 3",
            [
                "####",
                "####",
                "####",
            ],
            "0,0=0 1,1=4 2,1=1 3,1=0 1,2=0",
            "(1,1)(2,1)",
            "(2,2)(1,2)(1,1)(3,1)(3,2)"
        },
        {
            "nothing solid",
            [
                "....",
                "....",
                "....",
            ],
            "1,1=0",
            "",
            ""
        },
        {
            "column",
            [
                ".....",
                "..#..",
                "..#..",
                "..#..",
                ".....",
            ],
            "2,1=8 2,2=10 2,3=2",
            "(2,1)(2,2)(2,3)(2,2)",
            "(2,2)(2,1)(3,1)(3,4)(2,4)(2,3)"
        },
    };

    /// <summary>
    /// One run lets the job find the solid cells itself, the other gets them marked beforehand by a
    /// parallel job. Both must agree over the whole arrays, including the unused tail of Paths.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Solid_cells_marked_on_the_workers_first_give_the_same_codes_and_paths(string name, string[] map, string codes, string cells, string outline)
    {
        // The rows are shared with the worked-example test; here the two runs are judged against
        // each other, so these columns go unread.
        _ = (codes, cells, outline);
        using var alone = ColliderFixture.FromMap(map);
        using var marked = ColliderFixture.FromMap(map);
        alone.Run();
        marked.Run(solidCellsFirst: true);
        Assert.True(alone.Codes.AsSpan().SequenceEqual(marked.Codes.AsSpan()), name);
        Assert.True(alone.Paths.AsSpan().SequenceEqual(marked.Paths.AsSpan()), name);
        // HandledTmp carried the solid marks into this run, so the job has to wipe those as well
        // as its own tracing marks.
        Assert.All(marked.HandledTmp.ToArray(), h => Assert.Equal(0, h));
    }

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Codes_traced_cells_and_collider_paths_match_the_worked_examples(string name, string[] map, string codes, string cells, string outline)
    {
        using var host = TestHosts.Headless();
        using var fixture = ColliderFixture.FromMap(map);
        // At one pixel per unit, with the collider at the origin, outline points are plain cell
        // corners: the isolated cell (2,2) gives (2,2)(3,2)(3,3)(2,3).
        var world = ColliderFixture.NewWorld(pixelsPerUnit: 1);
        var collider = new GameObject("collider").AddComponent<PolygonCollider2D>();

        fixture.Run();
        world.addColliderPathsFromTrace(collider, fixture.Buffer, fixture.Codes, fixture.Paths);

        foreach (var entry in codes.Split(' '))
        {
            var (x, y, code) = ParseCode(entry);
            Assert.True(code == fixture.CodeAt(x, y), $"{name}: code at ({x},{y}) is {fixture.CodeAt(x, y)}, expected {code}");
        }
        Assert.Equal(cells, fixture.PathsAsText());
        Assert.All(fixture.HandledTmp.ToArray(), h => Assert.Equal(0, h));
        Assert.Equal(outline, ColliderFixture.OutlineAsText(collider));
    }

    /// <summary>
    /// Tracing starts in buffer order, y * width + x. In this map of width 10 the groups start at
    /// 14 for (4,1), 21 for (1,2) and 27 for (7,2), so height decides before the column does.
    /// </summary>
    [Fact]
    public void Separate_groups_are_traced_in_the_order_of_their_lowest_cell()
    {
        using var fixture = ColliderFixture.FromMap(
        [
            "..........",
            ".#.....##.",
            ".#.....##.",
            "....#.....",
            "..........",
        ]);

        fixture.Run();

        Assert.Equal("(4,1)|(1,2)(1,3)|(7,2)(8,2)(8,3)(7,3)", fixture.PathsAsText());
    }

    /// <summary>
    /// Solidity comes from the material's behaviour, not from the cell holding something: the
    /// static cell between the two rocks gets code 0 and splits the row into two single-cell paths.
    /// </summary>
    [Fact]
    public void Materials_without_the_solid_behaviour_are_not_outlined()
    {
        using var fixture = ColliderFixture.FromMap(
        [
            ".....",
            ".#s#.",
            ".....",
        ]);

        fixture.Run();

        Assert.Equal("(1,1)|(3,1)", fixture.PathsAsText());
        Assert.Equal(0, fixture.CodeAt(2, 1));
    }

    /// <summary>
    /// Six lone cells would need six indices and six separators, twelve entries in an array of six.
    /// The trace has to stop after cells 0, 1 and 2 instead of writing on.
    /// </summary>
    [Fact]
    public void Tracing_that_needs_more_entries_than_cells_stays_inside_the_paths_array()
    {
        // Hand-made codes: every cell isolated would need two entries per cell.
        const int W = 3;
        const int H = 2;
        var codes = stackalloc int[W * H];
        var handled = stackalloc int[W * H];
        // One spare slot on each side catches a write outside the array.
        var guarded = stackalloc int[(W * H) + 2];
        for (var i = 0; i < (W * H) + 2; i++)
        {
            guarded[i] = 12345;
        }
        // With six cells, paths covers guarded[1] to guarded[6]; the values in slots 0 and 7 must
        // outlive the trace.
        var paths = guarded + 1;
        for (var i = 0; i < W * H; i++)
        {
            codes[i] = PixelWorldColliderJob.CodeIsolated;
            paths[i] = -1;
        }

        PixelWorldColliderJob.trace(codes, paths, handled, W, H);

        Assert.Equal(12345, guarded[0]);
        Assert.Equal(12345, guarded[(W * H) + 1]);
        Assert.Equal([0, -1, 1, -1, 2, -1], new ReadOnlySpan<int>(paths, W * H).ToArray());
        for (var i = 0; i < W * H; i++)
        {
            Assert.Equal(0, handled[i]);
        }
    }

    /// <summary>
    /// The way out and back would be 0 1 2 3 4 5 4 3 2 1, ten entries plus a separator. With six
    /// slots the path is cut after cell 4, because the last slot has to hold the -1 that ends it.
    /// </summary>
    [Fact]
    public void A_long_path_cut_by_the_end_of_the_array_is_still_closed()
    {
        // A row of straight cells passed twice needs about 2n entries in an array of n.
        const int W = 6;
        const int H = 1;
        int[] codeValues = [4, 5, 5, 5, 5, 1];
        var codes = stackalloc int[W * H];
        var paths = stackalloc int[W * H];
        var handled = stackalloc int[W * H];
        for (var i = 0; i < W * H; i++)
        {
            codes[i] = codeValues[i];
            paths[i] = -1;
        }

        PixelWorldColliderJob.trace(codes, paths, handled, W, H);

        Assert.Equal([0, 1, 2, 3, 4, -1], new ReadOnlySpan<int>(paths, W * H).ToArray());
    }

    /// <summary>
    /// The arguments are the code of the centre cell, the code of the other cell and the offset
    /// from the centre to it, so -1, 1 is the cell up and to the left. Codes 3 and 3 at that offset
    /// are what the staircase has at (4,2) and (3,3).
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1, 0, true)] // right cell shares the right edge of the centre
    [InlineData(12, 9, 1, 0, true)]
    [InlineData(12, 8, 1, 0, false)] // lower-left block corner and a lone top cell meet nowhere
    [InlineData(5, 10, 1, 0, true)] // two straight cells always connect
    [InlineData(16, 5, 1, 0, false)]
    [InlineData(4, 15, 1, 0, false)]
    [InlineData(0, 4, 1, 0, false)]
    [InlineData(3, 3, -1, 1, true)] // diagonal run of slope cells
    public void Cells_connect_only_through_a_shared_end_point(int center, int path, int dx, int dy, bool expected)
    {
        Assert.Equal(expected, PixelWorldColliderJob.shareOneEndPoint(center, path, dx, dy));
    }

    private static (int X, int Y, int Code) ParseCode(string entry)
    {
        var parts = entry.Split('=');
        var xy = parts[0].Split(',');
        return (int.Parse(xy[0]), int.Parse(xy[1]), int.Parse(parts[1]));
    }

    /// <summary>A small simulation buffer whose pixels carry their buffer position as world position.</summary>
    internal sealed class ColliderFixture : IDisposable
    {
        private ColliderFixture(int w, int h)
        {
            Width = w;
            Height = h;
            Buffer = new NativeArray<Pixel>(w * h, Allocator.Persistent);
            Codes = new NativeArray<int>(w * h, Allocator.Persistent);
            Paths = new NativeArray<int>(w * h, Allocator.Persistent);
            HandledTmp = new NativeArray<int>(w * h, Allocator.Persistent);
            // 0: empty, 1: solid rock, 2: static (not solid).
            Materials = new NativeArray<PixelMaterial>(3, Allocator.Persistent);
            Materials[1].behaviour0 = PixelBehaviour.Solid;
            Materials[2].behaviour0 = PixelBehaviour.Static;
        }

        public int Width { get; }
        public int Height { get; }
        public NativeArray<Pixel> Buffer;
        public NativeArray<PixelMaterial> Materials;
        public NativeArray<int> Codes;
        public NativeArray<int> Paths;
        public NativeArray<int> HandledTmp;

        /// <summary>
        /// Width comes from the first row, so the other rows must be at least as long or the
        /// indexing throws.
        /// </summary>
        public static ColliderFixture FromMap(string[] map)
        {
            var h = map.Length;
            var w = map[0].Length;
            var f = new ColliderFixture(w, h);
            for (var row = 0; row < h; row++)
            {
                // The first string is the top row while buffer row 0 is the bottom: in a map of
                // five rows, row 0 becomes y = 4 and row 4 becomes y = 0.
                var y = h - 1 - row;
                for (var x = 0; x < w; x++)
                {
                    // Taken by ref so that the writes land in the native buffer and not in a copy.
                    ref var p = ref f.Buffer[(y * w) + x];
                    p.x = x;
                    p.y = y;
                    p.materialIndex = map[row][x] switch
                    {
                        '#' => 1,
                        's' => 2,
                        _ => 0,
                    };
                }
            }
            return f;
        }

        /// <summary>The collider job alone, or after the solid cells were marked on the workers as the world does.</summary>
        public void Run(bool solidCellsFirst = false)
        {
            if (solidCellsFirst)
            {
                // HandledTmp doubles as the Solid output here. The collider job is scheduled
                // without a dependency on this one, so Complete has to wait for the marks first.
                new ColliderSolidCellsJob
                {
                    Buffer = Buffer,
                    Materials = Materials,
                    BufferWidth = Width,
                    BufferHeight = Height,
                    Solid = HandledTmp,
                }.Schedule(Height, 2).Complete();
            }
            var job = new PixelWorldColliderJob
            {
                Buffer = Buffer,
                Materials = Materials,
                BufferWidth = Width,
                BufferHeight = Height,
                Codes = Codes,
                Paths = Paths,
                HandledTmp = HandledTmp,
                SolidCellsMarked = solidCellsFirst ? 1 : 0,
            };
            job.Schedule().Complete();
        }

        /// <summary>A world that knows its pixel scale; needs a host on this thread for its camera.</summary>
        public static PixelWorld NewWorld(int pixelsPerUnit)
        {
            var world = new PixelWorld();
            world.Initialize(pixelsPerUnit, 64, 64, new GameObject("camera").AddComponent<Camera>(), null);
            return world;
        }

        /// <summary>Collider points as "(x,y)..." with paths separated by '|'.</summary>
        public static string OutlineAsText(PolygonCollider2D collider) =>
            string.Join("|", Enumerable.Range(0, collider.pathCount).Select(i => string.Concat(collider.GetPath(i).Select(p => $"({p.X:0.###},{p.Y:0.###})"))));

        /// <summary>
        /// Neither x nor y is checked by itself, so an x past the width reads a cell of the next
        /// row.
        /// </summary>
        public int CodeAt(int x, int y) => Codes[(y * Width) + x];

        /// <summary>Traced cells as "(x,y)..." with paths separated by '|'.</summary>
        public string PathsAsText()
        {
            var paths = new List<string>();
            var current = new System.Text.StringBuilder();
            // Walks the flat list and looks one entry ahead. At width 5, 7 8 -1 12 -1 -1 reads as
            // (2,1)(3,1)|(2,2): a -1 after a cell closes its path, and two in a row end the walk.
            for (var k = 0; k < Paths.Length; k++)
            {
                var cur = Paths[k];
                // Past the last entry counts as -1, so a path that fills the array to its end is
                // still closed.
                var next = k + 1 < Paths.Length ? Paths[k + 1] : -1;
                if (cur == -1 && next == -1)
                {
                    break;
                }
                if (cur == -1)
                {
                    continue;
                }
                current.Append($"({cur % Width},{cur / Width})");
                if (next == -1)
                {
                    paths.Add(current.ToString());
                    current.Clear();
                }
            }
            return string.Join("|", paths);
        }

        /// <summary>
        /// Persistent allocations stay until they are freed by hand, so the tests hold the fixture
        /// in a using.
        /// </summary>
        public void Dispose()
        {
            Buffer.Dispose();
            Materials.Dispose();
            Codes.Dispose();
            Paths.Dispose();
            HandledTmp.Dispose();
        }
    }
}
