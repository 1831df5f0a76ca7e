namespace Furrow.Testing;

/// <summary>
/// A fresh folder under the system's temporary folder (a stand-in home, a data folder, a file to
/// read back), removed again on dispose.
/// </summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Directory.CreateDirectory(Path);
    }

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "furrow-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>A path inside the folder.</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a child process may still hold a file for a moment; the system cleans its temporary folder later
        }
    }
}
