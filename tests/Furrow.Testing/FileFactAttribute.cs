using Xunit;

namespace Furrow.Testing;

/// <summary>
/// A fact that needs a file the system may not have (a device such as /dev/full): where the file is
/// missing the test is reported as skipped with the reason, not as passed.
/// </summary>
public sealed class FileFactAttribute : FactAttribute
{
    public FileFactAttribute(string path, string why)
    {
        if (!File.Exists(path)) Skip = $"{path} is missing here: {why}";
    }
}
