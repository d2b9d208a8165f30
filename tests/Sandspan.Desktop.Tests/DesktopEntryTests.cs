/*
 * Runs the install script with sh on a made-up release and checks the menu entry and icon it
 * writes, then their removal. MakeRelease builds the release folder, Run starts the script with
 * its data folder redirected into the test's temporary folder, and ExecArguments with FieldCodes
 * undoes the entry's escaping layer by layer. The decoding order matters, since each layer works
 * on the output of the one before.
 */
using System.Diagnostics;
using System.Text;
using Sandspan.Engine.Hosting;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

/// <summary>
/// The Linux archive's install-desktop-entry, run from folders whose names a shell, sed or the
/// menu entry's own quoting would take apart. The entry's Exec line is read back the way a
/// desktop reads it (the string escapes, then the quoting, then the field codes) and must name
/// the program in that folder, whole.
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();

    [Theory]
    [InlineData("Games & Toys")]
    [InlineData("100% sand")]
    [InlineData("$HOME and ${PATH}")]
    [InlineData("it's \"quoted\"")]
    [InlineData("back\\slash and `ticks`")]
    [InlineData("%f %u %%")]
    [InlineData("  spaced   out  ")]
    [InlineData("Spiele für Sand; rm -rf ~")]
    public void The_menu_entry_names_the_program_in_any_folder_and_uninstall_takes_it_out(string folderName)
    {
        if (!SpecialFiles.Supported)
        {
            return; // the script is for Linux desktops
        }
        var release = Path.Combine(_folder.Path, "unpacked", folderName);
        var program = MakeRelease(release);
        var data = Path.Combine(_folder.Path, "data");

        var (code, output) = Run(release, data);

        Assert.True(code == 0, output);
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "sandspan.desktop"));
        var exec = Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        // Exactly one argument is expected: a folder such as "Games & Toys" left unquoted would
        // split at its spaces into several.
        Assert.Equal([program], ExecArguments(exec["Exec=".Length..]));
        Assert.Contains("Name=Sandspan", entry);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "sandspan.png")));

        (code, output) = Run(release, data, "--uninstall");

        Assert.True(code == 0, output);
        Assert.False(File.Exists(Path.Combine(data, "applications", "sandspan.desktop")));
        Assert.False(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "sandspan.png")));
        // GetFiles throws when the folder is missing, so uninstall must leave the applications
        // folder in place, with no file left in it.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "applications")));
    }

    [Fact]
    public void A_folder_name_with_a_line_break_is_refused_and_writes_nothing()
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }
        var release = Path.Combine(_folder.Path, "two\nlines");
        MakeRelease(release);
        var data = Path.Combine(_folder.Path, "data");

        var (code, output) = Run(release, data);

        Assert.Equal(1, code);
        Assert.Contains("line break", output, StringComparison.Ordinal);
        // The refusal has to come before the script creates its folders, not just before it writes
        // the entry.
        Assert.False(Directory.Exists(Path.Combine(data, "applications")));
    }

    /// <summary>An unpacked release in <paramref name="folder"/>: the script, the entry, the icon and a program; returns the program's path.</summary>
    private static string MakeRelease(string folder)
    {
        Directory.CreateDirectory(folder);
        var linux = Path.Combine(RepositoryFolder.Root(), "packaging", "linux");
        // The script is copied from the repository, so the test exercises the packaged one, and it
        // sits beside the program as in an unpacked release.
        File.Copy(Path.Combine(linux, "install-desktop-entry"), Path.Combine(folder, "install-desktop-entry"));
        File.Copy(Path.Combine(linux, "sandspan.desktop"), Path.Combine(folder, "sandspan.desktop"));
        File.Copy(Path.Combine(RepositoryFolder.Root(), "assets", "icon", "sandspan.png"), Path.Combine(folder, "sandspan.png"));
        var program = Path.Combine(folder, "Sandspan");
        File.WriteAllText(program, "#!/bin/sh\n");
        // The stub gets its execute bit by hand, since WriteAllText does not set one.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return program;
    }

    private static (int Code, string Output) Run(string release, string data, params string[] args)
    {
        var start = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument as a separate item, so quotes, dollar signs and spaces
        // in the folder name reach sh unchanged.
        start.ArgumentList.Add(Path.Combine(release, "install-desktop-entry"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // Sends the installed files to the test's folder instead of the data folder of the user
        // running the tests.
        start.Environment["XDG_DATA_HOME"] = data;
        using var p = Process.Start(start)!;
        // Standard error is read in the background while standard output is drained; reading them
        // one after the other could hang once the script filled the unread pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "install-desktop-entry did not finish");
        return (p.ExitCode, stdout + stderr.GetAwaiter().GetResult());
    }

    /// <summary>The arguments of an Exec value, as the desktop entry rules read them.</summary>
    private static List<string> ExecArguments(string value)
    {
        // The escapes of every string value come first.
        var s = new StringBuilder();
        // Two layers protect a backslash: four in the entry become two here, and the quoting pass
        // below turns those into one.
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                i++;
                // An escape that is not in the list yields the character itself, which is also how
                // a doubled backslash becomes a single one.
                s.Append(value[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => value[i] });
            }
            else
            {
                s.Append(value[i]);
            }
        }
        var text = s.ToString();
        // Then the quoting: arguments split at spaces outside double quotes; inside them a
        // backslash takes the next character (one of " ` $ \) as it is. Then the field codes.
        var args = new List<string>();
        var arg = new StringBuilder();
        var quoted = false;
        // Records that an argument has begun, even an empty one: a pair of quotes with nothing
        // inside counts as an argument, while a run of spaces adds none.
        var any = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    quoted = false;
                }
                else if (c == '\\' && i + 1 < text.Length && "\"`$\\".Contains(text[i + 1], StringComparison.Ordinal))
                {
                    // Steps past the backslash and keeps the character after it, so an escaped
                    // quote does not end the quoted part.
                    arg.Append(text[++i]);
                }
                else
                {
                    // A backslash gets here only when no escapable character follows it, so it
                    // fails the test just like a bare backtick or dollar sign.
                    Assert.True(c is not ('`' or '$' or '"' or '\\'), $"an unescaped {c} inside quotes: {value}");
                    arg.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = any = true;
            }
            else if (c == ' ')
            {
                if (any)
                {
                    args.Add(arg.ToString());
                    arg.Clear();
                    any = false;
                }
            }
            else
            {
                arg.Append(c);
                any = true;
            }
        }
        // Without its closing quote the value would run to the end of the line and could still
        // look like one whole argument.
        Assert.False(quoted, $"an unclosed quote: {value}");
        if (any)
        {
            args.Add(arg.ToString());
        }
        return args.ConvertAll(a => FieldCodes(a, value));
    }

    /// <summary>
    /// Turns each doubled percent sign into one and fails on a single one. The folder "100% sand"
    /// must therefore appear as "100%% sand" in the entry, while a bare "%f" would be a placeholder
    /// for a file.
    /// </summary>
    private static string FieldCodes(string arg, string value)
    {
        var s = new StringBuilder();
        for (var i = 0; i < arg.Length; i++)
        {
            if (arg[i] == '%')
            {
                Assert.True(i + 1 < arg.Length && arg[i + 1] == '%', $"a field code where the path should be: {value}");
                // Skips the first of the pair, so the append below adds the second one once.
                i++;
            }
            s.Append(arg[i]);
        }
        return s.ToString();
    }

    public void Dispose() => _folder.Dispose();
}
