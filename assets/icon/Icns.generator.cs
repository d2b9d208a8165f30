#:project ../../src/Sandspan.Engine/Sandspan.Engine.csproj
#:property PublishAot=false

// Writes the macOS app icon (sandspan.icns) from sandspan.png beside it, into this folder (or the
// folder given as the first argument):
//   dotnet run assets/icon/Icns.generator.cs [OUT]
// The icon holds the picture at 16 to 256 pixels, each size a PNG; the smaller sizes are averages
// of square blocks of the 256-pixel picture.

using System.Buffers.Binary;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;

var here = (string)AppContext.GetData("EntryPointFileDirectoryPath")!;
var root = args.Length > 0 ? Path.GetFullPath(args[0]) : here;
using var source = Texture2D.FromPngFile(Path.Combine(here, "sandspan.png"));
if (source.width != 256 || source.height != 256)
{
    Console.Error.WriteLine($"sandspan.png is {source.width} x {source.height}; the icon is made from a picture of 256 x 256.");
    return 1;
}
var full = source.GetPixels32();

// Entry type and the pixels of its picture; the "@2x" entries repeat a size for screens of double density.
var entries = new (string Type, int Size)[]
{
    ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256),
    ("ic11", 32), ("ic12", 64), ("ic13", 256),
};
using var icns = new MemoryStream();
var header = new byte[8];
icns.Write(header);
foreach (var (type, size) in entries)
{
    var png = Texture2D.EncodePng(Shrink(full, 256, size), size, size);
    "    "u8.CopyTo(header);
    System.Text.Encoding.ASCII.GetBytes(type, header);
    BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)(png.Length + 8));
    icns.Write(header);
    icns.Write(png);
}
var bytes = icns.ToArray();
"icns"u8.CopyTo(bytes);
BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)bytes.Length);
File.WriteAllBytes(Path.Combine(root, "sandspan.icns"), bytes);
Console.WriteLine($"sandspan.icns: {entries.Length} pictures, {bytes.Length} bytes");
return 0;

// Each output pixel is the average of a block of the input, weighted by opacity so that clear
// pixels lend no colour to the edge.
static Rgba32[] Shrink(Rgba32[] pixels, int from, int to)
{
    var block = from / to;
    var result = new Rgba32[to * to];
    for (var y = 0; y < to; y++)
    {
        for (var x = 0; x < to; x++)
        {
            long r = 0, g = 0, b = 0, a = 0;
            for (var dy = 0; dy < block; dy++)
            {
                for (var dx = 0; dx < block; dx++)
                {
                    var p = pixels[(((y * block) + dy) * from) + (x * block) + dx];
                    r += p.R * p.A;
                    g += p.G * p.A;
                    b += p.B * p.A;
                    a += p.A;
                }
            }
            result[(y * to) + x] = a == 0
                ? new Rgba32(0, 0, 0, 0)
                : new Rgba32((byte)((r + (a / 2)) / a), (byte)((g + (a / 2)) / a), (byte)((b + (a / 2)) / a), (byte)((a + (block * block / 2)) / (block * block)));
        }
    }
    return result;
}
