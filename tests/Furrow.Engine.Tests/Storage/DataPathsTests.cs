/*
 * Checks how DataPaths chooses the data and state folders from the environment and an optional
 * override.
 */
using Furrow.Engine.Storage;

namespace Furrow.Engine.Tests.Storage;

public sealed class DataPathsTests
{
    /// <summary>
    /// Empty or relative XDG values count as unset and fall back to folders under HOME. The
    /// override replaces the data folder only, is used without an added "furrow", and is made
    /// absolute when relative.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, string> Cases => new()
    {
        // XDG_DATA_HOME, XDG_STATE_HOME, --data-dir, expected data folder, expected state folder
        { "/x/data", "/x/state", null, "/x/data/furrow", "/x/state/furrow" },
        { null, null, null, "/home/pat/.local/share/furrow", "/home/pat/.local/state/furrow" },
        { "", "", null, "/home/pat/.local/share/furrow", "/home/pat/.local/state/furrow" },
        { "rel/data", "./state", null, "/home/pat/.local/share/furrow", "/home/pat/.local/state/furrow" },
        { "/x/data", "/x/state", "/tmp/custom", "/tmp/custom", "/x/state/furrow" },
        { null, null, "custom", Path.GetFullPath("custom"), "/home/pat/.local/state/furrow" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void FoldersFollowTheEnvironmentAndTheOverride(string? dataHome, string? stateHome, string? over, string data, string state)
    {
        // Variables come from this dictionary through a delegate, so the environment of the
        // machine running the tests has no influence.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/pat", ["XDG_DATA_HOME"] = dataHome, ["XDG_STATE_HOME"] = stateHome };

        var paths = new DataPaths(name => env.GetValueOrDefault(name), over);

        Assert.Equal(data, paths.DataDir);
        Assert.Equal(state, paths.StateDir);
    }

    [Fact]
    public void BlankOverrideIsRejected() =>
        Assert.Throws<ArgumentException>(() => new DataPaths(_ => null, "  "));
}
