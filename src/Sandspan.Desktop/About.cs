namespace Sandspan.Desktop;

/// <summary>
/// What --about prints: the version, the game's licence and where the licences of the components
/// inside the program are. A release keeps them beside the program; the macOS app in its
/// Resources folder; the Linux package in its copyright file.
/// </summary>
public static class About
{
    public const string LicenceFile = "LICENSE";
    public const string NoticesFile = "THIRD-PARTY-NOTICES.txt";
    public const string Copyright = "Copyright (c) 2026 The Sandspan developers";

    /// <summary>Where the Linux package keeps every licence in one file.</summary>
    public const string PackageCopyright = "/usr/share/doc/sandspan/copyright";

    public static string Text() => Text(AppContext.BaseDirectory, File.Exists);

    /// <summary>The same text for a program in <paramref name="programFolder"/>, so every layout can be tried.</summary>
    public static string Text(string programFolder, Func<string, bool> exists)
    {
        var licence = Find(programFolder, LicenceFile, exists);
        var notices = Find(programFolder, NoticesFile, exists);
        return $"""
            {DesktopApp.Title} {ProgramVersion.Text}
            {Copyright}. Free software under the MIT licence.
            Licence:  {licence ?? "the LICENSE file that came with the game"}
            Notices:  {notices ?? "the THIRD-PARTY-NOTICES.txt file that came with the game"}
                      (the licences of the components inside the program: the .NET runtime,
                      raylib, Raylib-cs, StbImageSharp, StbImageWriteSharp, System.Formats.Nrbf
                      and the Noto Sans font)

            """;
    }

    private static string? Find(string programFolder, string name, Func<string, bool> exists)
    {
        var candidates = new[]
        {
            Path.Combine(programFolder, name),
            Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", name)),
        };
        foreach (var path in candidates)
        {
            if (exists(path))
            {
                return path;
            }
        }
        return !OperatingSystem.IsWindows() && exists(PackageCopyright) ? PackageCopyright : null;
    }
}
