using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Sandspan.Engine.Logging;

/// <summary>
/// Keeps log lines plain and short whatever outside input they quote. Every line loses its colour
/// markup and is cut at <see cref="MaxLine"/>; a line that quotes a URL, a body or a server's
/// message passes it through <see cref="ClipRuns"/>, which cuts each run without spaces to a few
/// hundred characters, so a megabyte URL costs the log a line, not a megabyte per retry.
/// </summary>
public static partial class LogText
{
    /// <summary>Longest run without spaces (a URL, a path, a body) a line keeps.</summary>
    public const int MaxRun = 300;

    /// <summary>Longest line kept; the game's longest own lines (a stack trace, the stage list) fit well within it.</summary>
    public const int MaxLine = 64 * 1024;

    /// <summary>The text cut to <paramref name="max"/> characters, saying how long it was.</summary>
    public static string Clip(string? text, int max = MaxRun)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= max)
        {
            return text ?? string.Empty;
        }
        return string.Concat(text.AsSpan(0, CutAt(text, max)), "... (", text.Length.ToString(CultureInfo.InvariantCulture), " characters)");
    }

    /// <summary>The line as the log keeps it: no markup, at most <see cref="MaxLine"/> characters.</summary>
    public static string Clean(string message)
    {
        if (message.Contains("color", StringComparison.OrdinalIgnoreCase))
        {
            message = ColourTag().Replace(message, string.Empty);
        }
        return Clip(message, MaxLine);
    }

    /// <summary>The text with every run without spaces (a URL, a body, a path) cut to <see cref="MaxRun"/> characters.</summary>
    public static string ClipRuns(string? message)
    {
        if (message is null || message.Length <= MaxRun)
        {
            return message ?? string.Empty;
        }
        StringBuilder? clipped = null;
        var start = 0;
        for (var i = 0; i <= message.Length; i++)
        {
            if (i < message.Length && !char.IsWhiteSpace(message[i]))
            {
                continue;
            }
            if (i - start > MaxRun)
            {
                clipped ??= new StringBuilder(message, 0, start, Math.Min(message.Length, MaxLine));
                clipped.Append(message, start, CutAt(message, start + MaxRun) - start)
                    .Append("... (").Append((i - start).ToString(CultureInfo.InvariantCulture)).Append(" characters)");
            }
            else
            {
                clipped?.Append(message, start, i - start);
            }
            if (i < message.Length)
            {
                clipped?.Append(message[i]);
            }
            start = i + 1;
            if (clipped is { Length: > MaxLine })
            {
                break;
            }
        }
        return clipped?.ToString() ?? message;
    }

    // Never between the two halves of a surrogate pair.
    private static int CutAt(string text, int max) => char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;

    [GeneratedRegex("</?color(=[^>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex ColourTag();
}
