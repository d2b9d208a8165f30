/*
 * Walks the arguments from left to right, finds each one in a table of options, works out where
 * its value comes from and lets the table row check and store it. Rows write into one shared
 * result, so when an option is repeated the later one wins. Rules that involve several options run
 * after the loop, which keeps them independent of argument order. Bad input ends in a
 * CommandLineException whose message is meant for the user, and the help text is printed from the
 * same table.
 */
using System.Globalization;
using System.Text;

namespace Sandspan.Desktop.CommandLine;

/// <summary>
/// Parses the desktop's options. Each option is one row of the table below (name, value,
/// help, how it applies), so adding one is adding a row. Accepts "--name value" and "--name=value".
/// </summary>
public static class CommandLineParser
{
    /// <summary>
    /// A null Value marks a switch that takes no value; otherwise it is the placeholder shown in
    /// the help and in the "needs a value" message. Apply gets an empty string when no value was
    /// given, and throws CommandLineException to refuse one.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Action<CommandLineOptions, string> Apply, bool ValueOptional = false);

    /// <summary>
    /// Names are matched exactly, case included. --scene and --demo set the same property, so the
    /// last of them given decides the scene.
    /// </summary>
    private static readonly Option[] Options =
    {
        new("--frames", "N", "quit after N frames", (o, v) => o.Frames = PositiveInt("--frames", v)),
        new("--screenshot", "PATH", "write a PNG of the last frame before exit", (o, v) => o.ScreenshotPath = PngPath(v)),
        new("--data-dir", "DIR", "keep preferences and logs in DIR", (o, v) => o.DataDir = NonEmpty("--data-dir", v)),
        new("--seed", "N", "seed the random source (same seed, same run)", (o, v) => o.Seed = Int("--seed", v)),
        new("--headless", null, "run the same frames without a window (needs --frames)", (o, _) => o.Headless = true),
        new("--size", "WxH", $"window or headless screen size (default {CommandLineOptions.DefaultWidth}x{CommandLineOptions.DefaultHeight})", ApplySize),
        new("--scene", "NAME", "start in a named scene instead of the splash scene", (o, v) => o.Scene = SceneName(v)),
        new("--demo", null, "play a short scripted game (pieces dragged onto the board)", (o, _) => o.Scene = Sandspan.Game.Scenes.DemoScene.Name),
        new("--stats", "PATH", "write run statistics as JSON at exit", (o, v) => o.StatsPath = NonEmpty("--stats", v)),
        new("--autoplay", "[keys]", "let the bot play, through the pointer or with keys (repeatable with --headless --frames N --seed S)", ApplyAutoplay, ValueOptional: true),
        new("--replay", "FILE", "watch a recorded game; with --headless check it against its record (exit 0 when it matches, 1 when not)", (o, v) => o.ReplayPath = NonEmpty("--replay", v)),
        new("--audio-out", "PATH", "write what the game sounds like to a WAV file (works headless too)", (o, v) => o.AudioOutPath = WavPath(v)),
        new("--debug-log", null, "also write the debug lines (the stage list, the ad timer, ad revenue) to the log file", (o, _) => o.DebugLog = true),
        new("--version", null, "print the version and exit", (o, _) => o.ShowVersion = true),
        new("--about", null, "print the version, the licence and where the notices are, and exit", (o, _) => o.ShowAbout = true),
        new("--help", null, "show this help", (o, _) => o.ShowHelp = true),
    };

    /// <summary>
    /// Both bounds are inclusive and apply to width and height alike.
    /// </summary>
    public const int MinSide = 64;
    public const int MaxSide = 16384;

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // The short forms are swapped for the long name before the lookup, so the table needs
            // no rows for them.
            if (arg is "-h" or "-?")
            {
                arg = "--help";
            }
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' splits: "--stats=a=b.json" gives the name "--stats" and the value
            // "a=b.json". Requiring eq > 2 means at least one character of name, so "--=x" stays
            // whole and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            var option = Array.Find(Options, o => o.Name == name)
                ?? throw new CommandLineException(arg.StartsWith('-') ? $"Unknown option '{name}'." : $"Unexpected argument '{arg}'.");
            string value;
            if (option.Value is null)
            {
                // Tests for null, not for empty, so "--headless=" is refused as well.
                if (inline is not null)
                {
                    throw new CommandLineException($"Option '{name}' takes no value.");
                }
                value = string.Empty;
            }
            else if (inline is not null)
            {
                // Taken as it stands, so the '=' form can pass a value that itself starts with
                // "--".
                value = inline;
            }
            else if (option.ValueOptional)
            {
                // The value may be left out; the next argument is it only when it is no option.
                value = i + 1 < args.Count && !args[i + 1].StartsWith('-') ? args[++i] : string.Empty;
            }
            else
            {
                // Stops "--stats --headless" from swallowing the second option as a path. A single
                // dash is let through, so that "--seed -5" works.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                {
                    throw new CommandLineException($"Option '{name}' needs a value ({option.Value}).");
                }
                // Advancing i here keeps the loop from reading the value as an option of its own.
                value = args[++i];
            }
            option.Apply(result, value);
        }
        // A replay ends with its last recorded frame.
        if (result.Headless && result.Frames is null && result.ReplayPath is null && !result.ShowHelp && !result.ShowVersion && !result.ShowAbout)
        {
            throw new CommandLineException("--headless needs --frames N (a run without a window would never end).");
        }
        // Checked for replays too, since it looks only at the two options.
        if (result.Headless && result.ScreenshotPath is not null)
        {
            throw new CommandLineException("--screenshot needs the window; it cannot be combined with --headless.");
        }
        return result;
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Sandspan [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        foreach (var o in Options)
        {
            var left = o.Value is null ? o.Name : $"{o.Name} {o.Value}";
            // PadRight never shortens: "--screenshot PATH" is 17 characters and gets 3 spaces, but
            // a left column of 20 or more would run straight into its help text.
            sb.Append("  ").Append(left.PadRight(20)).AppendLine(o.Help);
        }
        sb.AppendLine();
        sb.Append("Scenes for --scene (any case): ").AppendLine(string.Join(", ", Sandspan.Game.Scenes.GameScenes.Names));
        return sb.ToString();
    }

    /// <summary>
    /// Stores nothing until both sides have passed every check.
    /// </summary>
    private static void ApplySize(CommandLineOptions o, string v)
    {
        var parts = v.Split('x', 'X');
        // NumberStyles.None admits digits only, so "-540x960" and "540 x 960" fail here, as do
        // "540x960x2" (three parts) and a number too large for an int.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            throw new CommandLineException($"--size expects WIDTHxHEIGHT such as 540x960, not '{v}'.");
        }
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
        {
            throw new CommandLineException($"--size {v}: each side must be between {MinSide} and {MaxSide} pixels.");
        }
        o.Width = w;
        o.Height = h;
        // Makes the window open at this size rather than restore its last placement.
        o.SizeGiven = true;
    }

    /// <summary>
    /// An empty value means pointer play, whether nothing followed the option or "--autoplay=" was
    /// written. "Keys" with a capital is refused.
    /// </summary>
    private static void ApplyAutoplay(CommandLineOptions o, string v)
    {
        o.Autoplay = true;
        o.AutoplayKeys = v switch
        {
            "" => false,
            "keys" => true,
            _ => throw new CommandLineException($"--autoplay takes 'keys' or nothing, not '{v}'."),
        };
    }

    /// <summary>
    /// A leading sign is allowed, but spaces, separators and decimals are not. Values outside the
    /// int range, such as 2147483648, get the same message as text.
    /// </summary>
    private static int Int(string name, string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new CommandLineException($"{name} expects a whole number, not '{v}'.");

    /// <summary>
    /// Int rejects anything that is not a number first, so "0" and "-3" get the range message and
    /// "abc" the other one.
    /// </summary>
    private static int PositiveInt(string name, string v)
    {
        var n = Int(name, v);
        return n >= 1 ? n : throw new CommandLineException($"{name} must be at least 1, not {n}.");
    }

    /// <summary>
    /// Catches "--stats=" and values of blanks only; an accepted value is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new CommandLineException($"{name} needs a non-empty value.") : v;

    // Checked here, before the run touches any file (the log is rotated at the start).
    private static string SceneName(string v)
    {
        NonEmpty("--scene", v);
        var names = Sandspan.Game.Scenes.GameScenes.Names;
        // Case is ignored in the comparison, and the name is passed on as the user typed it.
        return Array.Exists(names, n => string.Equals(n, v, StringComparison.OrdinalIgnoreCase))
            ? v
            : throw new CommandLineException($"There is no scene named '{v}'. Scenes: {string.Join(", ", names)}.");
    }

    /// <summary>
    /// Looks at the ending only; whether the file can be written shows when the run opens it.
    /// </summary>
    private static string WavPath(string v)
    {
        NonEmpty("--audio-out", v);
        return v.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
            ? v
            : throw new CommandLineException($"--audio-out writes a WAV file; give a path ending in .wav, not '{v}'.");
    }

    /// <summary>
    /// The empty check comes first, so a blank path is not answered with the message about the
    /// extension.
    /// </summary>
    private static string PngPath(string v)
    {
        NonEmpty("--screenshot", v);
        return v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? v
            : throw new CommandLineException($"--screenshot writes a PNG; give a path ending in .png, not '{v}'.");
    }
}
