using Sandspan.Engine.Core;
using Sandspan.Engine.Storage;
using Sandspan.Game.Blocks;
using Sandspan.Game.Records;

namespace Sandspan.Game.Replays;

/// <summary>
/// The day's game: its seed comes from the UTC calendar day and the build's version, so every
/// player of a version gets the same pieces in the same colours that day. The first try of a day
/// counts; later ones are practice.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The last day whose counted try has been started.</summary>
    public const string CountedDayKey = "DailyCountedDay";

    /// <summary>The day of the daily game in progress when it is the counted try, kept across a quit.</summary>
    public const string InProgressKey = "DailyInProgress";

    /// <summary>The day of the daily game in progress when it is a later try of the day (practice), kept across a quit.</summary>
    public const string PracticeKey = "DailyPractice";

    /// <summary>What the HUD says of the game in progress: the day's counted try, or a later one.</summary>
    public const string CountedMark = "DAILY";
    public const string PracticeMark = "PRACTICE";

    /// <summary>Days the records panel shows.</summary>
    public const int DaysShown = 30;

    /// <summary>The day in the UTC calendar.</summary>
    public static DateOnly Today(DateTime utcNow) => DateOnly.FromDateTime(utcNow);

    /// <summary>The seed of a day's game: the same on every machine (no string hash of the runtime, which varies per process).</summary>
    public static int Seed(DateOnly day, string version)
    {
        var h = 14695981039346656037UL;
        foreach (var c in "daily|" + GameRecord.FormatDay(day) + "|" + version)
        {
            h = (h ^ c) * 1099511628211UL;
        }
        return (int)(h ^ (h >> 32));
    }

    /// <summary>True when no try of <paramref name="day"/> has counted yet.</summary>
    public static bool NextTryCounts(DateOnly day) => Prefs.GetString(CountedDayKey, string.Empty) != GameRecord.FormatDay(day);

    /// <summary>
    /// Starts the day's game on a running game scene: the game under way ends as at a restart,
    /// and the new one starts as everyone's does: at level 1 on the first stage, its trays dealt
    /// from the day's seed. The try counts when it is the day's first; later ones are practice.
    /// </summary>
    public static bool Start(GameHost host, DateOnly day, string version)
    {
        var counts = NextTryCounts(day);
        if (counts)
        {
            Prefs.SetString(CountedDayKey, GameRecord.FormatDay(day));
        }
        GameReplays.Of(host)?.NoteDaily(day);
        var hud = Hud.InGameMenu.Instance;
        if (hud is null)
        {
            return counts;
        }
        hud.Restart();
        // After the restart recorded the game before it: the new game is the day's.
        Prefs.SetString(InProgressKey, counts ? GameRecord.FormatDay(day) : string.Empty);
        Prefs.SetString(PracticeKey, counts ? string.Empty : GameRecord.FormatDay(day));
        Blocks.LevelManager.ResetLevels();
        Prefs.SetInt(Blocks.LevelManager.CurrentStageKey, 0);
        // The restart's board reset deals the new tray when it ends: from the day's seed by then.
        PieceRandom.Seed(host, Seed(day, version));
        Blocks.LevelManager.Instance?.SetLevelTarget();
        hud.OnPlayButtonClick();
        return counts;
    }

    /// <summary>The mark of the game in progress: <see cref="CountedMark"/>, <see cref="PracticeMark"/>, or null for any other game.</summary>
    public static string? MarkOfGameInProgress() =>
        Prefs.GetString(InProgressKey, string.Empty).Length > 0 ? CountedMark
        : Prefs.GetString(PracticeKey, string.Empty).Length > 0 ? PracticeMark
        : null;

    /// <summary>The day of the daily game in progress, counted or practice; empty for any other game.</summary>
    public static string DayOfGameInProgress() =>
        Prefs.GetString(InProgressKey, string.Empty) is { Length: > 0 } day ? day : Prefs.GetString(PracticeKey, string.Empty);

    /// <summary>The counted daily game that just ended, if it was one; the mark is cleared.</summary>
    public static string? TakeFinished()
    {
        Prefs.SetString(PracticeKey, string.Empty);
        var day = Prefs.GetString(InProgressKey, string.Empty);
        if (day.Length == 0)
        {
            return null;
        }
        Prefs.SetString(InProgressKey, string.Empty);
        return GameRecord.TryParseDay(day, out _) ? day : null;
    }
}
