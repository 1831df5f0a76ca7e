using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using Furrow.Engine.Hosting;

namespace Furrow.Desktop.Host;

/// <summary>
/// The program's command line. Each option is declared once below and copied into
/// <see cref="HostOptions"/> in <see cref="Read"/>; a new option is a field here, a property there
/// and one line in each of <see cref="Build"/> and <see cref="Read"/>. An option that ends the run at once
/// (--version; --help comes from the library) is a field, one line in <see cref="Build"/> and its check in <see cref="Parse"/>.
/// A bad command line prints one line on the error stream and ends with exit code 2.
/// </summary>
public static class HostCommandLine
{
    public const int UsageError = 2;

    /// <summary>The game's version number (the build's Version, without the source revision the build appends).</summary>
    public static string Version { get; } = ReadVersion();

    private static readonly Option<string?> DataDir = new("--data-dir")
    {
        HelpName = "DIR",
        Description = "Folder for the stored settings (default: $XDG_DATA_HOME/furrow)",
        Validators = { r => { if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--data-dir needs a folder name"); } },
    };

    private static readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run without a window; frames of 1/60 s as fast as the machine allows",
    };

    private static readonly Option<bool> Automation = new("--automation")
    {
        Description = "Drive the game with JSON commands on standard input, answers on standard output",
    };

    private static readonly Option<string?> Scene = new("--scene")
    {
        HelpName = "NAME",
        Description = "Start in the named scene (for development)",
    };

    private static readonly Option<(int W, int H)?> Window = new("--window")
    {
        HelpName = "WxH",
        Description = $"Window size in pixels (default: as it was left, at first {HostOptions.DefaultWidth}x{HostOptions.DefaultHeight} or what fits the screen)",
        CustomParser = ParseSize,
    };

    private static readonly Option<int> FpsLimit = new("--fps-limit")
    {
        HelpName = "N",
        Description = "Frames a second in a window, 0 = unlimited",
        DefaultValueFactory = _ => HostOptions.DefaultFpsLimit,
        CustomParser = r => (int)(Whole(r, "--fps-limit", 0, 1000) ?? HostOptions.DefaultFpsLimit),
    };

    private static readonly Option<long?> Frames = new("--frames")
    {
        HelpName = "N",
        Description = "Stop after N frames (not with --automation)",
        CustomParser = r => Whole(r, "--frames", 0, long.MaxValue),
    };

    private static readonly Option<int?> Seed = new("--seed")
    {
        HelpName = "N",
        Description = "Seed for the game's random numbers (headless and automated runs default to 1)",
        CustomParser = r => (int?)Whole(r, "--seed", int.MinValue, int.MaxValue),
    };

    // The levels are the game's: it reads the list and says what is wrong with it.
    private static Option<IReadOnlyList<int>?> AutopilotOption(IAutopilot autopilot) => new("--autopilot")
    {
        HelpName = "LEVELS",
        Description = "Let the autopilot play levels (1-30, 4 or 1,5,9-12) from a fresh data folder, one result line each",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (autopilot.TryParseLevels(text, out var levels, out var why)) return levels;
            r.AddError($"--autopilot {text}: {why}");
            return null;
        },
    };

    private static readonly Option<string?> Screenshots = new("--screenshots")
    {
        HelpName = "DIR",
        Description = "With --autopilot in a window: save a picture of each level every 15 s of play into DIR",
    };

    private static readonly Option<string?> Replay = new("--replay")
    {
        HelpName = "FILE",
        Description = "Play a replay file; with --headless as fast as possible, then say whether its end state matches (exit 0 when it does)",
        Validators = { r => { if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--replay needs a file name"); } },
    };

    // Ends the run after printing, like --help; declared here so it prints the game's number in the game's words.
    private static readonly Option<bool> PrintVersion = new("--version")
    {
        Description = "Print the game's version and exit",
        Arity = ArgumentArity.Zero,
    };

    private static RootCommand Build(Option<IReadOnlyList<int>?> autopilot)
    {
        var root = new RootCommand("Furrow: drive a tractor through farm jobs, cargo runs and training courses.")
        {
            DataDir, Headless, Automation, Scene, Window, FpsLimit, Frames, Seed, autopilot, Screenshots, Replay,
        };
        // The library's own version option prints the build's full informational text; ours replaces it.
        foreach (var builtIn in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(builtIn);
        root.Options.Add(PrintVersion);
        root.Validators.Add(r =>
        {
            // Only whether both were given: their values may not parse, and that has its own message.
            if (r.GetResult(Frames) is { Implicit: false } && r.GetResult(Automation) is { Implicit: false })
                r.AddError("--frames does not go with --automation (the commands decide the frames)");
            if (r.GetResult(autopilot) is { Implicit: false } && r.GetResult(Automation) is { Implicit: false })
                r.AddError("--autopilot does not go with --automation (one of them drives)");
            if (r.GetResult(Screenshots) is { Implicit: false } && r.GetResult(autopilot) is null)
                r.AddError("--screenshots goes with --autopilot");
            if (r.GetResult(Replay) is { Implicit: false } && (r.GetResult(Automation) is { Implicit: false } || r.GetResult(autopilot) is { Implicit: false } || r.GetResult(Scene) is { Implicit: false }))
                r.AddError("--replay does not go with --automation, --autopilot or --scene (the replay drives)");
        });
        return root;
    }

    private static HostOptions Read(ParseResult r, Option<IReadOnlyList<int>?> autopilot)
    {
        var size = r.GetValue(Window);
        return new HostOptions
        {
            DataDir = r.GetValue(DataDir),
            Headless = r.GetValue(Headless),
            Automation = r.GetValue(Automation),
            Scene = r.GetValue(Scene),
            WindowWidth = size?.W,
            WindowHeight = size?.H,
            FpsLimit = r.GetValue(FpsLimit),
            Frames = r.GetValue(Frames),
            Seed = r.GetValue(Seed),
            // A list option reads as an empty list when absent; only a given one means an autopilot run.
            Autopilot = r.GetResult(autopilot) is { Implicit: false } ? r.GetValue(autopilot) : null,
            Screenshots = r.GetValue(Screenshots),
            Replay = r.GetValue(Replay),
        };
    }

    /// <summary>
    /// Parses the arguments. Returns the options to run with, or null with the exit code when the run
    /// is already over: 0 after --help or --version, <see cref="UsageError"/> after a bad command line.
    /// </summary>
    /// <param name="args">The program's arguments.</param>
    /// <param name="autopilot">The game's autopilot, which reads the --autopilot list of levels.</param>
    /// <param name="output">Where --help and --version print.</param>
    /// <param name="error">Where a bad command line is explained, in one line.</param>
    /// <param name="exitCode">The code to exit with when the result is null.</param>
    public static HostOptions? Parse(string[] args, IAutopilot autopilot, TextWriter output, TextWriter error, out int exitCode)
    {
        var autopilotOption = AutopilotOption(autopilot);
        var root = Build(autopilotOption);
        HostOptions? options = null;
        root.SetAction(r => { options = Read(r, autopilotOption); return 0; });
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            error.WriteLine($"furrow: {OneLine(result.Errors[0].Message)} (see furrow --help)");
            exitCode = UsageError;
            return null;
        }
        if (result.GetValue(PrintVersion))
        {
            output.WriteLine($"furrow {Version}");
            exitCode = 0;
            return null;
        }
        exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        return options;
    }

    private static string ReadVersion()
    {
        var text = typeof(HostCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(HostCommandLine).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();

    // Numbers are parsed here rather than by the library so a bad value gives one plain sentence.
    private static long? Whole(ArgumentResult r, string option, long min, long max)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            r.AddError($"{option} {text}: expected a whole number");
            return null;
        }
        if (n < min || n > max)
        {
            r.AddError(max == long.MaxValue ? $"{option} must be {min} or more" : $"{option} must be from {min} to {max}");
            return null;
        }
        return n;
    }

    private static (int W, int H)? ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            if (w is >= 320 and <= 7680 && h is >= 240 and <= 4320) return (w, h);
            r.AddError($"--window {text}: the size must be from 320x240 to 7680x4320");
            return null;
        }
        r.AddError($"--window {text}: expected WIDTHxHEIGHT, for example 1280x720");
        return null;
    }
}
