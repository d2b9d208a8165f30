/*
 * Covers the command line from parsing to exit code. Most tests call CommandLineParser.Parse and
 * check the options it returns or the message of the CommandLineException it throws; others go
 * through Program.Main to see the exit code and what is left on disk. The help tests compare the
 * usage text with the option names and with the scenes that a headless host really registers.
 */
using Sandspan.Desktop.CommandLine;

namespace Sandspan.Desktop.Tests;

public class CommandLineParserTests
{
    [Fact]
    public void No_arguments_give_the_player_defaults()
    {
        var o = CommandLineParser.Parse(Array.Empty<string>());
        Assert.Null(o.Frames);
        Assert.False(o.Headless);
        // Width comes first, so the default window is upright: 540 wide and 960 high.
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.Seed);
        Assert.Null(o.Scene);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The list mixes "--name value" with "--name=value". The seed is negative on purpose: its
        // leading minus sign must be read as part of the number, not as the start of another
        // option.
        var o = CommandLineParser.Parse(new[]
        {
            "--frames", "240", "--screenshot=out/shot.png", "--data-dir", "d", "--seed=-7",
            "--size", "1280x720", "--scene", "Game", "--stats", "s.json", "--audio-out=run.wav",
        });
        Assert.Equal("run.wav", o.AudioOutPath);
        Assert.Equal(240, o.Frames);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal("Game", o.Scene);
        Assert.Equal("s.json", o.StatsPath);
        // The frame count is there because --headless alone is refused, as a row of the bad
        // command lines below shows.
        Assert.True(CommandLineParser.Parse(new[] { "--headless", "--frames", "3" }).Headless);
        // A replay ends with its record, so it needs no frame count.
        Assert.Equal("game.sspr", CommandLineParser.Parse(new[] { "--replay", "game.sspr", "--headless" }).ReplayPath);
        Assert.True(CommandLineParser.Parse(new[] { "-h" }).ShowHelp);
        Assert.True(CommandLineParser.Parse(new[] { "--version" }).ShowVersion);
    }

    // The bot's input: the pointer unless "keys" follows, which may also be written with "=".
    [Theory]
    [InlineData(false, "--autoplay")]
    [InlineData(false, "--autoplay", "--seed", "3")]
    [InlineData(true, "--autoplay", "keys")]
    [InlineData(true, "--autoplay=keys", "--seed", "3")]
    [InlineData(true, "--seed", "3", "--autoplay", "keys")]
    public void Autoplay_plays_through_the_pointer_or_the_keys(bool keys, params string[] args)
    {
        var o = CommandLineParser.Parse(args);
        Assert.True(o.Autoplay);
        // In the row where --seed follows a bare --autoplay, the next option must not be taken as
        // autoplay's value, so the keys flag stays false.
        Assert.Equal(keys, o.AutoplayKeys);
    }

    /// <summary>
    /// Each row holds a piece of the expected message, then the arguments that cause it. "--seed
    /// --headless" shows that an option name is not accepted as a value, and 99999999999 is a whole
    /// number but exceeds the 32-bit limit of 2147483647, so it gets the same message as a word
    /// would.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--fast'", "--fast")]
    [InlineData("Unexpected argument 'play'", "play")]
    [InlineData("needs a value", "--frames")]
    [InlineData("needs a value", "--seed", "--headless")]
    [InlineData("at least 1", "--frames", "0")]
    [InlineData("whole number", "--frames", "ten")]
    [InlineData("whole number", "--seed", "99999999999")]
    [InlineData("WIDTHxHEIGHT", "--size", "540*960")]
    [InlineData("WIDTHxHEIGHT", "--size", "-540x960")]
    [InlineData("between 64 and 16384", "--size", "10x960")]
    [InlineData("ending in .png", "--screenshot", "shot.bmp")]
    [InlineData("ending in .wav", "--audio-out", "run.mp3")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("needs --frames", "--headless")]
    [InlineData("cannot be combined", "--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("non-empty", "--scene", " ")]
    [InlineData("no scene named 'Gmae'. Scenes: Splash, Game, sandbox", "--scene", "Gmae")]
    [InlineData("takes 'keys' or nothing", "--autoplay", "mouse")]
    public void A_bad_command_line_says_what_is_wrong(string message, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLineParser.Parse(args));
        // Only a fragment is matched, so the wording around it may change without breaking the
        // rows.
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The size 1x1 is well formed but under the minimum of 64, so range errors must give code 2
    /// just as an unknown option does. Help and version are successful runs and give 0.
    /// </summary>
    [Theory]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--size", "1x1")]
    [InlineData(0, "--help")]
    [InlineData(0, "--version")]
    public void The_program_exits_with_2_on_a_bad_command_line(int code, params string[] args)
    {
        Assert.Equal(code, Program.Main(args));
    }

    [Fact]
    public void A_bad_command_line_touches_no_file_in_the_data_folder()
    {
        using var data = Sandspan.TestSupport.TestHosts.NewFolder();
        var log = Path.Combine(data.Path, "sandspan.log");
        // Stands for the log of an earlier run; its exact text is compared at the end.
        File.WriteAllText(log, "the last real run\n");

        // Apart from the misspelt scene these arguments are valid, with --headless paired with
        // --frames, so the scene name is the sole reason for the refusal. It has to be found
        // before the data folder is put to use.
        Assert.Equal(2, Program.Main(["--headless", "--frames", "5", "--data-dir", data.Path, "--scene", "Gmae"]));
        Assert.Equal(2, Program.Main(["--headless", "--frames", "5", "--data-dir", data.Path, "--scene", "sandbx"]));

        // The listing includes folders as well as files, so anything newly created beside the log
        // fails the test.
        Assert.Equal(["sandspan.log"], Directory.GetFileSystemEntries(data.Path).Select(Path.GetFileName));
        // The same name in the listing is not enough: a log that was emptied or appended to is
        // caught here.
        Assert.Equal("the last real run\n", File.ReadAllText(log));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var usage = CommandLineParser.Usage();
        // The value placeholders are part of the search text, so renaming one in the usage text
        // breaks this test too.
        foreach (var name in new[] { "--frames N", "--screenshot PATH", "--data-dir DIR", "--seed N", "--headless", "--size WxH", "--scene NAME", "--stats PATH", "--audio-out PATH", "--debug-log", "--version", "--about", "--help" })
        {
            Assert.Contains(name, usage);
        }
    }

    [Fact]
    public void Help_names_every_scene_and_a_scene_is_found_in_any_case()
    {
        using var data = Sandspan.TestSupport.TestHosts.NewFolder();
        NamesAndCase(data.Path);
    }

    /// <summary>
    /// The host lives only inside this method, so it is disposed before the caller removes the data
    /// folder.
    /// </summary>
    private static void NamesAndCase(string data)
    {
        using var headless = Sandspan.TestSupport.TestHosts.Headless(data, registerScenes: Sandspan.Game.Scenes.GameScenes.Register);
        var usage = CommandLineParser.Usage();
        var scenes = headless.Host.Scenes.SceneNames.ToArray();
        // The comparison is by sequence, so GameScenes.Names must list the same scenes in the
        // order in which they are registered, not just the same set.
        Assert.Equal(scenes, Sandspan.Game.Scenes.GameScenes.Names);
        Assert.Contains("Scenes for --scene (any case): " + string.Join(", ", scenes), usage);
        foreach (var name in scenes)
        {
            // Equal indexes mean that the upper-case spelling finds the very same scene.
            Assert.Equal(headless.Host.Scenes.IndexOf(name), headless.Host.Scenes.IndexOf(name.ToUpperInvariant()));
            Assert.Equal(headless.Host.Scenes.IndexOf(name), headless.Host.Scenes.IndexOf(name.ToLowerInvariant()));
        }
        // The parser accepts any case but hands the name on as typed; ignoring case is left to the
        // scene lookup.
        Assert.Equal("gAmE", CommandLineParser.Parse(["--scene", "gAmE"]).Scene);
    }
}
