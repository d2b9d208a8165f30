using System.Globalization;
using System.Text.Json;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// The window's size and position, kept in "window.json" in the data folder so the next run opens
/// where the player left it. A missing or damaged file means the default place.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    public const int MinSide = 360;
    public const int MaxSide = 16384;

    /// <summary>The saved placement, or null when none was saved or it cannot be read.</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
            return p.IsSane ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Sizes that a window can have, and a position not absurdly far off any screen.</summary>
    public bool IsSane => Width is >= MinSide and <= MaxSide && Height is >= MinSide and <= MaxSide
        && Math.Abs((long)X) <= MaxSide && Math.Abs((long)Y) <= MaxSide;

    /// <summary>Writes the placement through a temporary file; false (and nothing changed) when it cannot be written.</summary>
    public bool Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var json = string.Create(CultureInfo.InvariantCulture, $"{{\"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}}}\n");
            File.WriteAllText(path + ".tmp", json);
            File.Move(path + ".tmp", path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
