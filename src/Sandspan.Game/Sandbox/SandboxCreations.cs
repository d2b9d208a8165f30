using System.Buffers.Binary;
using System.Globalization;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Storage;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// The sandbox's creations: level images in the "creations" folder of the data folder. The program
/// names every file it writes (a timestamp); loading only offers the pictures directly in that
/// folder. A picture loads when it has the size of one of the sandbox's worlds (and loads into a
/// world of that size) and only the materials' image colours (transparent or black is empty); a
/// picture of another size is refused rather than scaled, as one image pixel is one grain and the
/// level loader refuses a part of the wrong size too.
/// </summary>
public sealed class SandboxCreations
{
    public const string FolderName = "creations";
    public const string Prefix = "creation";
    public const string Extension = ".png";

    /// <summary>Far above any creation's PNG; a bigger file is not read at all.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    public SandboxCreations(string dataFolder) => Folder = Path.Combine(dataFolder, FolderName);

    public string Folder { get; }

    /// <summary>
    /// The pictures in the folder, newest first. Links are left out, so nothing outside the folder
    /// is offered, and so is anything but a regular file (a FIFO would block the read), with one
    /// log line naming what was skipped.
    /// </summary>
    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }
        var files = new List<FileInfo>();
        var skipped = new List<string>();
        foreach (var f in new DirectoryInfo(Folder).EnumerateFiles("*" + Extension, SearchOption.TopDirectoryOnly))
        {
            if (f.LinkTarget is not null || f.Name.StartsWith('.'))
            {
                continue;
            }
            var kind = FileKinds.OfEntry(f.FullName);
            if (kind == FileKind.Regular)
            {
                files.Add(f);
            }
            else if (kind != FileKind.Missing)
            {
                skipped.Add($"{f.Name} ({FileKinds.Describe(kind)})");
            }
        }
        if (skipped.Count > 0)
        {
            Log.Warning($"Sandbox: skipped {skipped.Count} in {FolderName} that {(skipped.Count == 1 ? "is" : "are")} not a regular file: {string.Join(", ", skipped)}");
        }
        return files
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.FullName)
            .ToArray();
    }

    /// <summary>Writes a level image under a new timestamped name and returns its path.</summary>
    public string Save(Rgba32[] picture, int width, int height, DateTimeOffset localTime) =>
        TimestampedFile.Write(Folder, Prefix, localTime, Extension, Texture2D.EncodePng(picture, width, height));

    /// <summary>Reads a creation and checks its size and colours against the material table.</summary>
    public static CreationRead Read(string path, ReadOnlySpan<PixelMaterial> materials)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (NotARegularFileException e)
        {
            return Refused($"That is {FileKinds.Describe(e.Kind)}, not a file.");
        }
        catch (FileTooLargeException e)
        {
            return Refused($"That file is too big to be a creation ({e.Length / (1024 * 1024)} MB).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused("That file could not be read: " + e.Message);
        }
        return Read(bytes, materials);
    }

    public static CreationRead Read(byte[] bytes, ReadOnlySpan<PixelMaterial> materials)
    {
        // The size is in the header; a wrong one is refused before the picture is decoded.
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return Refused("That file is not a PNG picture, or it is damaged.");
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16, 4));
        var h = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20, 4));
        if (SandboxWorldSize.Of(w, h) is not { } size)
        {
            return Refused($"That picture is {w} x {h} pixels; a creation is {SandboxWorldSize.Names}.");
        }
        var width = size.Width;
        var height = size.Height;
        Texture2D texture;
        try
        {
            texture = Texture2D.FromPng(bytes);
        }
        catch (InvalidDataException)
        {
            return Refused("That picture is damaged and could not be read.");
        }
        using (texture)
        {
            if (texture.width != width || texture.height != height)
            {
                return Refused("That picture is damaged and could not be read.");
            }
            var picture = texture.GetPixels32();
            var unknown = 0;
            var first = -1;
            for (var i = 0; i < picture.Length; i++)
            {
                var c = picture[i];
                if (c.A >= LevelPartImageToChunkJob.OpaqueAlpha && LevelPartImageToChunkJob.FindMaterial(materials, c) < 0)
                {
                    unknown++;
                    first = first < 0 ? i : first;
                }
            }
            if (unknown > 0)
            {
                var c = picture[first];
                var x = first % width;
                var yFromTop = height - 1 - (first / width);
                return Refused(string.Create(CultureInfo.InvariantCulture,
                    $"That picture has {unknown} pixels in colours that are no material (the first at {x}, {yFromTop}: #{c.R:X2}{c.G:X2}{c.B:X2})."));
            }
            return new CreationRead(picture, size, null);
        }
    }

    /// <summary>A small picture of a creation: every <paramref name="step"/>th pixel, empty cells in the background colour.</summary>
    public static Texture2D Thumbnail(Rgba32[] picture, int width, int height, int step, Rgba32 background)
    {
        var tw = Math.Max(1, width / step);
        var th = Math.Max(1, height / step);
        var tex = new Texture2D(tw, th, "Creation Thumbnail") { filterMode = FilterMode.Point };
        for (var y = 0; y < th; y++)
        {
            for (var x = 0; x < tw; x++)
            {
                var c = picture[(y * step * width) + (x * step)];
                tex.SetPixel(x, y, c.A >= LevelPartImageToChunkJob.OpaqueAlpha && (c.R | c.G | c.B) != 0 ? c : background);
            }
        }
        tex.Apply();
        return tex;
    }

    private static CreationRead Refused(string problem) => new(null, null, problem);
}
