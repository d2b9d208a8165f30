#:project ../../src/Sandspan.Engine/Sandspan.Engine.csproj
#:property PublishAot=false

// Writes the piece sprites: one PNG per template of each of the five shapes, beside this file
// (or into the folder given as the first argument):
//   dotnet run assets/pieces/Pieces.generator.cs [OUT]
// A shape is drawn from cells of CellSize x CellSize texels. The game draws the sprites at a
// scale where one texel is one sand pixel, so every opaque texel becomes one grain when the
// piece is dropped. Texels are white with darker grains; the game tints them with the colour.

using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;

const int CellSize = 7;

// Top row first; '#' is a cell of the piece.
var templates = new (string Name, string[] Rows)[]
{
    ("TBlock_0", new[] { "###", ".#." }),
    ("TBlock_1", new[] { ".#.", "###" }),
    ("BoxBlock_0", new[] { "##", "##" }),
    ("LBlock_0", new[] { "#.", "#.", "##" }),
    ("LBlock_1", new[] { ".#", ".#", "##" }),
    ("BarBlock_0", new[] { "####" }),
    ("BarBlock_1", new[] { "#", "#", "#", "#" }),
    ("ZBlock_0", new[] { "##.", ".##" }),
    ("ZBlock_1", new[] { ".##", "##." }),
};

var root = args.Length > 0 ? Path.GetFullPath(args[0]) : (string)AppContext.GetData("EntryPointFileDirectoryPath")!;
foreach (var (name, rows) in templates)
{
    var cellsHigh = rows.Length;
    var cellsWide = rows[0].Length;
    var w = cellsWide * CellSize;
    var h = cellsHigh * CellSize;
    var pixels = new Rgba32[w * h];
    for (var y = 0; y < h; y++)
    {
        // Texture row 0 is the bottom row; the pattern's first row is the top.
        var row = rows[cellsHigh - 1 - (y / CellSize)];
        for (var x = 0; x < w; x++)
        {
            if (row[x / CellSize] != '#')
            {
                continue;
            }
            // About one grain in five is darker, for the look of sand.
            var hash = (uint)((x * 73856093) ^ (y * 19349663) ^ (name.Length * 83492791));
            var shade = (byte)(hash % 5 == 0 ? 205 : 255);
            pixels[(y * w) + x] = new Rgba32(shade, shade, shade, 255);
        }
    }
    File.WriteAllBytes(Path.Combine(root, name + ".png"), Texture2D.EncodePng(pixels, w, h));
    Console.WriteLine($"{name}: {w} x {h} texels, {pixels.Count(p => p.A > 0)} opaque");
}
