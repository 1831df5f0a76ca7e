namespace Furrow.Game.Services;

/// <summary>
/// A build settings file that cannot be used: unreadable, of the wrong shape, or holding a value out of range.
/// The message is one line naming the file and the field, fit to print before the game exits with code 2.
/// </summary>
public sealed class BuildSettingsException : Exception
{
    public BuildSettingsException(string file, string? field, string problem, Exception? inner = null)
        : base(Compose(file, field, problem), inner)
    {
        File = file;
        Field = field;
    }

    /// <summary>The file, as it was named to the loader.</summary>
    public string File { get; }

    /// <summary>The field's path inside the file ("bannerSlots[1].size"), or null when the whole file is at fault.</summary>
    public string? Field { get; }

    private static string Compose(string file, string? field, string problem)
    {
        var text = field is null ? $"{file}: {problem}" : $"{file}: field \"{field}\" {problem}";
        return text.ReplaceLineEndings(" ");
    }
}
