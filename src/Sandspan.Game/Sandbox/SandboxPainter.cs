using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// Paints into the sandbox world a rectangle at a time, through the world's region reads and
/// writes: brush strokes (a round brush of 1 to 64 grains dragged along a segment), fills of
/// empty space and whole pictures. A cell that already holds the material is left alone, as the
/// world's own drawing does, and the cells around every painted one are woken.
/// </summary>
public sealed class SandboxPainter
{
    public const int MinSize = 1;
    public const int MaxSize = 64;

    /// <summary>Rows of the world read or written at once by the whole-world operations.</summary>
    public const int BandRows = 40;

    /// <summary>The sizes <c>[</c> and <c>]</c> step through.</summary>
    public static readonly int[] Sizes = [1, 2, 3, 4, 5, 6, 8, 10, 12, 16, 20, 24, 32, 40, 48, 64];

    private readonly PixelWorld _world;
    private readonly PixelMaterial[] _materials;
    private readonly int _minX;
    private readonly int _minY;
    private readonly int _width;
    private readonly int _height;
    private Pixel[] _box = [];
    private byte[] _paint = [];
    private byte[] _empty = [];
    private int[] _stack = [];

    /// <param name="minX">lower-left world cell of the world the painter keeps to</param>
    public SandboxPainter(PixelWorld world, PixelMaterial[] materials, int minX, int minY, int width, int height)
    {
        _world = world;
        _materials = materials;
        _minX = minX;
        _minY = minY;
        _width = width;
        _height = height;
    }

    /// <summary>Brush diameter in grains.</summary>
    public int Size { get; set; } = 5;

    /// <summary>The next size up or down the list of sizes.</summary>
    public static int StepSize(int size, int direction)
    {
        if (direction > 0)
        {
            return Array.Find(Sizes, s => s > size) is var up && up > 0 ? up : MaxSize;
        }
        return Array.FindLast(Sizes, s => s < size) is var down && down > 0 ? down : MinSize;
    }

    /// <summary>
    /// Whether a cell's middle lies within the brush swept from one cell to another: closer than
    /// half the size to the segment between the brush's middles, which for an odd size is a cell's
    /// middle and for an even size the corner below and left of the cell.
    /// </summary>
    public static bool Covers(int size, int fromX, int fromY, int toX, int toY, int x, int y)
    {
        var half = size / 2f;
        var centre = (size & 1) == 1 ? 0.5f : 0f;
        var ax = fromX + centre;
        var ay = fromY + centre;
        var dx = toX - fromX;
        var dy = toY - fromY;
        var px = x + 0.5f - ax;
        var py = y + 0.5f - ay;
        var length2 = (float)((dx * dx) + (dy * dy));
        var t = length2 > 0f ? Math.Clamp(((px * dx) + (py * dy)) / length2, 0f, 1f) : 0f;
        var ex = px - (t * dx);
        var ey = py - (t * dy);
        return (ex * ex) + (ey * ey) < half * half;
    }

    /// <summary>Paints the brush swept from one cell to another; returns the cells that changed.</summary>
    public int Stroke(int fromX, int fromY, int toX, int toY, PixelMaterialId material)
    {
        var reach = (Size / 2) + 1;
        var x0 = Math.Max(Math.Min(fromX, toX) - reach, _minX);
        var y0 = Math.Max(Math.Min(fromY, toY) - reach, _minY);
        var x1 = Math.Min(Math.Max(fromX, toX) + reach + 1, _minX + _width);
        var y1 = Math.Min(Math.Max(fromY, toY) + reach + 1, _minY + _height);
        if (x0 >= x1 || y0 >= y1)
        {
            return 0;
        }
        var w = x1 - x0;
        var h = y1 - y0;
        var paint = Rent(ref _paint, w * h);
        paint.Clear();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (Covers(Size, fromX, fromY, toX, toY, x0 + x, y0 + y))
                {
                    paint[(y * w) + x] = 1;
                }
            }
        }
        return PaintMasked(x0, y0, w, h, paint, material);
    }

    /// <summary>
    /// Fills the empty cells joined (side by side) to the empty cell at (x, y) with the material;
    /// nothing when that cell is not empty. Returns the cells filled.
    /// </summary>
    public int Fill(int x, int y, PixelMaterialId material)
    {
        if (material == PixelMaterialId.Empty || x < _minX || y < _minY || x >= _minX + _width || y >= _minY + _height)
        {
            return 0;
        }
        var empty = Rent(ref _empty, _width * _height);
        var rows = Rent(ref _box, _width * BandRows);
        for (var band = 0; band < _height; band += BandRows)
        {
            var n = Math.Min(BandRows, _height - band);
            _world.ReadRegion(_minX, _minY + band, _width, n, rows);
            for (var i = 0; i < _width * n; i++)
            {
                // 1 = empty, 2 = filled; anything else stays 0.
                empty[(band * _width) + i] = rows[i].hasValue == 0 && rows[i].isLoaded == 1 ? (byte)1 : (byte)0;
            }
        }
        var start = ((y - _minY) * _width) + (x - _minX);
        if (empty[start] != 1)
        {
            return 0;
        }
        var (lowest, highest, filled) = FloodFill(empty, start);
        var mask = Rent(ref _paint, _width * BandRows);
        // The rows around the filled ones are rewritten too, so that their cells beside it wake.
        var from = Math.Max(lowest - 1, 0);
        var to = Math.Min(highest + 2, _height);
        for (var band = from; band < to; band += BandRows)
        {
            var n = Math.Min(BandRows, to - band);
            for (var i = 0; i < _width * n; i++)
            {
                mask[i] = empty[(band * _width) + i] == 2 ? (byte)1 : (byte)0;
            }
            PaintMasked(_minX, _minY + band, _width, n, mask, material, empty, band);
        }
        return filled;
    }

    /// <summary>Writes a whole picture of the world's size (a level image, row 0 at the bottom) band by band; null empties the world.</summary>
    public void Apply(Rgba32[]? picture, NativeArray<PixelMaterial> materials)
    {
        if (picture is not null && picture.Length != _width * _height)
        {
            throw new ArgumentException($"A picture of the {_width} x {_height} world needs {_width * _height} pixels, not {picture.Length}.", nameof(picture));
        }
        for (var band = 0; band < _height; band += BandRows)
        {
            var n = Math.Min(BandRows, _height - band);
            // No picture is an empty world.
            using var colours = picture is null ? new NativeArray<Rgba32>(_width * n, Allocator.Temp) : new NativeArray<Rgba32>(picture.AsSpan(band * _width, _width * n), Allocator.Temp);
            using var pixels = new NativeArray<Pixel>(_width * n, Allocator.Temp);
            new LevelPartImageToChunkJob
            {
                RandomSeed = Sand.Support.JobUtils.GetRandomSeed(),
                Materials = materials,
                TextureWidth = _width,
                TexturePixelsColors = colours,
                XMinInPixelWorld = _minX,
                YMinInPixelWorld = _minY + band,
                ChunkPixels = pixels,
            }.Execute();
            _world.WriteRegion(_minX, _minY + band, _width, n, pixels.AsSpan());
        }
    }

    /// <summary>Reads the whole world as a level image: each pixel in its material's image colour, empty cells transparent.</summary>
    public Rgba32[] Capture()
    {
        var picture = new Rgba32[_width * _height];
        var rows = Rent(ref _box, _width * BandRows);
        for (var band = 0; band < _height; band += BandRows)
        {
            var n = Math.Min(BandRows, _height - band);
            _world.ReadRegion(_minX, _minY + band, _width, n, rows);
            for (var i = 0; i < _width * n; i++)
            {
                ref readonly var p = ref rows[i];
                var index = p.materialIndex;
                picture[(band * _width) + i] = p.hasValue != 0 && index > 0 && index < _materials.Length
                    ? new Rgba32(_materials[index].colorInImage.R, _materials[index].colorInImage.G, _materials[index].colorInImage.B)
                    : default;
            }
        }
        return picture;
    }

    // Paints the masked cells of the rectangle, wakes the cells around them and writes the
    // rectangle back; returns how many cells changed.
    private int PaintMasked(int x0, int y0, int w, int h, ReadOnlySpan<byte> mask, PixelMaterialId material) =>
        PaintMasked(x0, y0, w, h, mask, material, default, 0);

    // For a band of a fill, the world's fill map (2 = filled) tells which cells beside the band's
    // edge rows were filled, so that those wake too.
    private int PaintMasked(int x0, int y0, int w, int h, ReadOnlySpan<byte> mask, PixelMaterialId material, ReadOnlySpan<byte> worldFill, int bandRow)
    {
        var box = Rent(ref _box, w * h);
        _world.ReadRegion(x0, y0, w, h, box);
        var index = PixelFactory.IndexOf(_materials, material);
        var changed = 0;
        var painted = Rent(ref _stack, w * h);
        for (var i = 0; i < w * h; i++)
        {
            painted[i] = 0;
            ref var p = ref box[i];
            if (mask[i] == 0 || p.isLoaded != 1 || (p.materialIndex == index && (p.hasValue != 0) == (material != PixelMaterialId.Empty)))
            {
                continue;
            }
            p = PixelFactory.CreatePixel(x0 + (i % w), y0 + (i / w), material == PixelMaterialId.Empty, true, _materials, material, ref _world.RandomNumberGenerator);
            painted[i] = 1;
            changed++;
        }
        if (changed == 0)
        {
            return 0;
        }
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                ref var p = ref box[(y * w) + x];
                if (painted[(y * w) + x] == 0 && p.hasValue != 0
                    && (NextToPainted(painted, w, h, x, y) || (!worldFill.IsEmpty && (y == 0 || y == h - 1) && NextToFilled(worldFill, w, bandRow + y, x))))
                {
                    p.WakeUp();
                }
            }
        }
        _world.WriteRegion(x0, y0, w, h, box);
        return changed;
    }

    private static bool NextToPainted(ReadOnlySpan<int> painted, int w, int h, int x, int y)
    {
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var nx = x + dx;
                var ny = y + dy;
                if ((uint)nx < (uint)w && (uint)ny < (uint)h && painted[(ny * w) + nx] != 0)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private bool NextToFilled(ReadOnlySpan<byte> fill, int w, int row, int x)
    {
        for (var dy = -1; dy <= 1; dy += 2)
        {
            var r = row + dy;
            if ((uint)r >= (uint)_height)
            {
                continue;
            }
            for (var dx = -1; dx <= 1; dx++)
            {
                if ((uint)(x + dx) < (uint)w && fill[(r * w) + x + dx] == 2)
                {
                    return true;
                }
            }
        }
        return false;
    }

    // Scanline flood over cells marked 1, marking them 2; returns the lowest and highest row reached and the count.
    private (int Lowest, int Highest, int Count) FloodFill(Span<byte> cells, int start)
    {
        var stack = Rent(ref _stack, 1024);
        var top = 0;
        stack[top++] = start;
        var lowest = int.MaxValue;
        var highest = -1;
        var count = 0;
        while (top > 0)
        {
            var i = stack[--top];
            if (cells[i] != 1)
            {
                continue;
            }
            var y = i / _width;
            var left = i;
            var rowStart = y * _width;
            while (left > rowStart && cells[left - 1] == 1)
            {
                left--;
            }
            var right = i;
            while (right < rowStart + _width - 1 && cells[right + 1] == 1)
            {
                right++;
            }
            lowest = Math.Min(lowest, y);
            highest = Math.Max(highest, y);
            for (var k = left; k <= right; k++)
            {
                cells[k] = 2;
                count++;
            }
            foreach (var row in (ReadOnlySpan<int>)[y - 1, y + 1])
            {
                if (row < 0 || row >= _height)
                {
                    continue;
                }
                var offset = (row - y) * _width;
                var inRun = false;
                for (var k = left; k <= right; k++)
                {
                    var open = cells[k + offset] == 1;
                    if (open && !inRun)
                    {
                        if (top == stack.Length)
                        {
                            Array.Resize(ref _stack, stack.Length * 2);
                            stack = _stack;
                        }
                        stack[top++] = k + offset;
                    }
                    inRun = open;
                }
            }
        }
        return (lowest, highest, count);
    }

    private static Span<T> Rent<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[length];
        }
        return array.AsSpan(0, length);
    }
}
