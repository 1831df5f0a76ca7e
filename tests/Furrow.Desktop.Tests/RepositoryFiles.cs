namespace Furrow.Desktop.Tests;

/// <summary>The checkout the tests were built from, for tests that read its files.</summary>
internal static class RepositoryFiles
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Furrow.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Furrow.slnx) is not above the test folder");
    }
}
