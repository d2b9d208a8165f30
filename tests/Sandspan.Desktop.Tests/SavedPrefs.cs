/*
 * Reads the preferences a game process leaves on disk, so that tests can check its progress from
 * outside. The file may be read while the game is still running, so TryRead reports an unreadable
 * or incomplete file as false instead of throwing. Read turns that false into a test failure, and
 * WaitForScoreChange turns it into another try.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Sandspan.Desktop.Tests;

/// <summary>What a game process left in prefs.json: coins, score, the saved board and the game in progress.</summary>
internal readonly record struct SavedPrefs(int Coins, int Score, List<(int X, int Y, int Material)> Grains, string? CurrentGame)
{
    public static SavedPrefs Read(string path)
    {
        Assert.True(TryRead(path, out var prefs), $"{Path.GetFileName(path)} is not whole");
        return prefs;
    }

    /// <summary>Waits while the game runs for the saved score to differ from <paramref name="score"/>, and returns it.</summary>
    public static int WaitForScoreChange(Process game, string path, int score, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            // A game that has ended can make no more progress, so this fails at once instead of
            // using up the timeout.
            Assert.False(game.HasExited, "the game ended on its own");
            if (File.Exists(path) && TryRead(path, out var prefs) && prefs.Score != score)
            {
                return prefs.Score;
            }
            // Serves as the pause between tries, up to 20 milliseconds, and returns early if the
            // game exits.
            game.WaitForExit(20);
        }
        Assert.Fail("the game made no progress");
        // Assert.Fail throws, so this is never reached; the method just needs a value on every
        // path.
        return score;
    }

    public static bool TryRead(string path, out SavedPrefs prefs)
    {
        prefs = default;
        string text;
        try
        {
            // An IOException here, such as a file missing or held by the writer, counts as not
            // readable yet.
            text = File.ReadAllText(path);
        }
        catch (IOException)
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var ints = root.GetProperty("int");
            // A key that was never saved reads as 0.
            int Int(string key) => ints.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
            var grains = new List<(int X, int Y, int Material)>();
            string? current = null;
            if (root.TryGetProperty("string", out var strings))
            {
                if (strings.TryGetProperty("SavedPositionData", out var snapshot))
                {
                    // The board is JSON inside a JSON string and needs its own parse. Damage in it
                    // also ends in the catch below, so the whole read fails.
                    using var board = JsonDocument.Parse(snapshot.GetString()!);
                    foreach (var e in board.RootElement.GetProperty("DataMaterials").EnumerateArray())
                    {
                        // Positions are stored as floating-point numbers and the cast cuts off any
                        // fraction: 12.0 becomes 12.
                        grains.Add(((int)e.GetProperty("X").GetSingle(), (int)e.GetProperty("Y").GetSingle(), e.GetProperty("materialIndex").GetInt32()));
                    }
                }
                if (strings.TryGetProperty("RecordsCurrentGame", out var game))
                {
                    current = game.GetString();
                }
            }
            prefs = new SavedPrefs(Int("Coins"), Int("Score"), grains, current);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
