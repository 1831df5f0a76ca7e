namespace Furrow.Desktop.Host;

/// <summary>How this run of the program was asked to behave (from the command line).</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultFpsLimit = 60;

    /// <summary>Folder for the stored settings; null means the desktop's data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>No window: frames run as fast as the machine allows, each 1/60 s long.</summary>
    public bool Headless { get; init; }
    /// <summary>The automation driver reads commands on standard input and answers on standard output.</summary>
    public bool Automation { get; init; }
    /// <summary>Scene to start in instead of the game's first scene.</summary>
    public string? Scene { get; init; }
    /// <summary>Window size asked for on the command line; null: as the player left it, or the default.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    /// <summary>Frames a second in a window; 0 = as many as the machine allows.</summary>
    public int FpsLimit { get; init; } = DefaultFpsLimit;
    /// <summary>Without automation: stop after this many frames.</summary>
    public long? Frames { get; init; }
    /// <summary>Seed of the game's random numbers; headless and automated runs use a fixed one.</summary>
    public int? Seed { get; init; }

    /// <summary>Levels for the autopilot to play, in order; null for a normal run.</summary>
    public IReadOnlyList<int>? Autopilot { get; init; }
    /// <summary>With the autopilot in a window: where its pictures of the levels go.</summary>
    public string? Screenshots { get; init; }
    /// <summary>A replay file to play (headless: as fast as possible, then whether its end state matches).</summary>
    public string? Replay { get; init; }

    /// <summary>Frames have a fixed length of 1/60 s (no wall clock), so a run can be repeated exactly.</summary>
    public bool FixedStep => Headless || Automation || Autopilot != null || Replay != null;
}
