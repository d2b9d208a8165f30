/*
 * Checks the flood fill, the border scan and the colour scan of BoardScan on small grids drawn as
 * text, without a scene or host. Each test builds a Grid, passes it to the scan together with an
 * empty list, and asserts on what the scan put into that list. Expected positions follow from the
 * drawing: the last string is y 0, and x counts from the left.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Game.Board;

namespace Sandspan.Game.Tests.Board;

public class BoardScanTests
{
    private static readonly Vec2Int[] Directions =
    [
        new(0, 1), new(0, -1), new(-1, 0), new(1, 0), new(-1, -1), new(-1, 1), new(1, -1), new(1, 1),
    ];

    /// <summary>A grid drawn as text rows, top row first; '.' is empty, digits are material indices above 10.</summary>
    private sealed class Grid : IBoardCells
    {
        private readonly int[,] _cells;

        public Grid(params string[] rowsTopFirst)
        {
            Height = rowsTopFirst.Length;
            // The first string sets the width for all rows; a shorter row would throw while the
            // cells are read, and the tail of a longer one would be ignored.
            Width = rowsTopFirst[0].Length;
            _cells = new int[Width, Height];
            for (var r = 0; r < Height; r++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var c = rowsTopFirst[r][x];
                    // Turns the drawing over so that y grows upwards: with three rows, r 0 lands
                    // on y 2. The character '2' is stored as 10 + 2 = 12.
                    _cells[x, Height - 1 - r] = c == '.' ? 0 : 10 + (c - '0');
                }
            }
        }

        public int Width { get; }
        public int Height { get; }

        public bool TryGetMaterialIndex(int x, int y, out int materialIndex)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height)
            {
                materialIndex = 0;
                return false;
            }
            materialIndex = _cells[x, y];
            return true;
        }
    }

    /// <summary>
    /// Each entry gives the rows, the start row on the left wall, the material, whether the right
    /// wall is reached and the cells marked. In the first, the fill runs along (0, 0) to (2, 0),
    /// then diagonally to (3, 1) and (4, 2), five cells.
    /// </summary>
    public static TheoryData<string[], int, int, bool, int> Fills => new()
    {
        // A region touching the right wall only through a corner step still spans the board.
        { ["....2", "...2.", "222.."], 0, 12, true, 5 },
        // Two runs of one colour: the lower one is not connected to the right wall.
        { ["22222", ".....", "22..."], 0, 12, false, 2 },
        { ["22222", ".....", "22..."], 2, 12, true, 5 },
        // Another colour's start cell, or a start outside the board, marks nothing.
        { ["33333"], 0, 12, false, 0 },
        { ["33333"], 1, 13, false, 0 },
        { ["33333"], -1, 13, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Fill_marks_the_whole_region_and_tells_whether_it_reaches_the_right_wall(string[] rows, int startY, int m, bool reaches, int marked)
    {
        var grid = new Grid(rows);
        var set = new List<PixelHashData>();
        Assert.Equal(reaches, new BoardScan().FillFromLeftWall(grid, grid.Width, grid.Height, startY, m, Directions, set));
        Assert.Equal(marked, set.Count);
        Assert.Equal(set.Count, set.Distinct().Count());
    }

    [Fact]
    public void On_a_board_one_column_wide_every_wall_run_spans_it()
    {
        // Column 0 is both walls here, so the run on y 1 and y 2 spans the board without a step
        // sideways.
        var grid = new Grid("2", "2", ".");
        var set = new List<PixelHashData>();
        Assert.True(new BoardScan().FillFromLeftWall(grid, 1, 3, 1, 12, Directions, set));
        Assert.Equal(2, set.Count);
    }

    [Fact]
    public void Border_scan_gives_one_entry_per_run_at_its_lowest_row()
    {
        // Column 0 bottom-up: 2, 2, 3, empty, 2, 2, 4.
        var grid = new Grid("4", "2", "2", ".", "3", "2", "2");
        var border = new List<MaterialIndex>();
        BoardScan.ScanBorder(grid, grid.Height, border);
        Assert.Equal([new MaterialIndex(12, 0), new MaterialIndex(13, 2), new MaterialIndex(12, 4), new MaterialIndex(14, 6)], border);
    }

    [Fact]
    public void Colour_scan_lists_each_colour_once_in_column_order_without_the_highlight()
    {
        var grid = new Grid(".5.3", "8.5.", "32..");
        var colours = new List<MaterialIndex>();
        BoardScan.ScanColours(grid, grid.Width, grid.Height, 18, colours);
        // Columns are read bottom-up: column 0 gives 13 and the excluded 18, column 1 gives 12 and
        // 15, and the later 15 and 13 are repeats.
        Assert.Equal([13, 12, 15], colours.Select(c => c.materialIndex));
    }
}
