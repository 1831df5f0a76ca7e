namespace Furrow.Engine.Storage;

/// <summary>
/// Where the game keeps its files on a desktop: stored settings in the data folder
/// (<c>$XDG_DATA_HOME/furrow</c>, else <c>~/.local/share/furrow</c>), the log in the state
/// folder (<c>$XDG_STATE_HOME/furrow</c>, else <c>~/.local/state/furrow</c>). A relative or
/// empty value in those variables is not valid and is ignored. An explicit data folder (the
/// command line's <c>--data-dir</c>) wins over the environment. Nothing is created here.
/// </summary>
public sealed class DataPaths
{
    public const string AppFolder = "furrow";

    /// <summary>Folder for the stored settings.</summary>
    public string DataDir { get; }

    /// <summary>Folder for the log and other state worth keeping but not worth backing up.</summary>
    public string StateDir { get; }

    /// <param name="getEnv">Reads an environment variable (null when unset).</param>
    /// <param name="dataDirOverride">An explicit data folder; relative to the current folder.</param>
    public DataPaths(Func<string, string?> getEnv, string? dataDirOverride = null)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        if (dataDirOverride is not null && string.IsNullOrWhiteSpace(dataDirOverride))
            throw new ArgumentException("The data folder must not be empty.", nameof(dataDirOverride));

        DataDir = dataDirOverride is not null
            ? Path.GetFullPath(dataDirOverride)
            : Path.Combine(Base(getEnv, "XDG_DATA_HOME", ".local", "share"), AppFolder);
        StateDir = Path.Combine(Base(getEnv, "XDG_STATE_HOME", ".local", "state"), AppFolder);
    }

    /// <summary>Paths from this process's environment.</summary>
    public static DataPaths FromEnvironment(string? dataDirOverride = null) =>
        new(Environment.GetEnvironmentVariable, dataDirOverride);

    private static string Base(Func<string, string?> getEnv, string variable, params string[] underHome)
    {
        var value = getEnv(variable);
        if (IsAbsolute(value))
            return value!;
        return Path.Combine([Home(getEnv), .. underHome]);
    }

    private static string Home(Func<string, string?> getEnv)
    {
        var home = getEnv("HOME");
        if (IsAbsolute(home))
            return home!;
        // No usable HOME: ask the system for the account's folder, and as a last resort use
        // the current folder rather than failing to start.
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return IsAbsolute(profile) ? profile : Path.GetFullPath(".");
    }

    private static bool IsAbsolute(string? path) =>
        !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}
