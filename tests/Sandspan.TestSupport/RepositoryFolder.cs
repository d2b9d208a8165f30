namespace Sandspan.TestSupport;

/// <summary>The checkout the tests were built from, for tests that read its committed files.</summary>
public static class RepositoryFolder
{
    /// <summary>The folder holding Sandspan.slnx above the test's build output.</summary>
    public static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sandspan.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (Sandspan.slnx) is not above the test folder");
    }
}
