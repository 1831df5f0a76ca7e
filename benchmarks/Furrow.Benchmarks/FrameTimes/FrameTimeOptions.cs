/*
 * Turns the benchmark's command line into one immutable record. Parse starts from a record holding
 * the defaults and walks the arguments left to right, replacing it with a changed copy for each
 * option, so the last of a repeated option wins. Local functions fetch and check an option's value
 * and move the loop's index past it. Whatever stops the parse, a bad value, an unknown option or a
 * request for help, leaves as an ArgumentException whose message is the text to show. Combinations
 * are not checked: Survey and Merge are recorded beside the other settings for the caller to act
 * on.
 */
using System.Globalization;
using Furrow.Game.Autopilot;

namespace Furrow.Benchmarks.FrameTimes;

/// <summary>What one run of the frame-time benchmark measures (its command line).</summary>
internal sealed record FrameTimeOptions
{
    /// <summary>
    /// The defaults quoted in this text are typed by hand and repeat the property initialisers
    /// below, so a changed default has to be changed in both places.
    /// </summary>
    public const string Usage = """
        frametimes [options]          the frame-time benchmark (needs a 1280x720 display; use benchmarks/in-window.sh frametimes)
          --levels LIST               levels to drive, e.g. 1-30 (default), 3,6 or 1,5,9-12; "none" for no levels
          --quality LIST              quality levels, e.g. 0,1,2 (default) or 1
          --no-menus                  leave out the main menu, the level selection and the two garages
          --no-startup                leave out the time from the program's start to its first drawn frame
          --no-campaign               leave out the headless campaign's speed
          --span S                    game seconds measured a level (default 20)
          --menu-span S               seconds measured a menu screen (default 10)
          --warmup S                  seconds drawn before a span starts, not measured (default 1)
          --step real|fixed           frame length: the last frame's real duration, as the game's window does
                                      (default), or always 1/60 s (the same frames every run; takes longer)
          --startup-runs N            starts of the program for the first-frame time (default 5)
          --out FILE                  also write the rows as tab-separated values to FILE
          --finish-parts              wait for the scene and the interface to be rasterised each before going on,
                                      so the scene, ui and present columns each hold their own rasterising
                                      (slower frames: for finding where the time goes, not for the targets)
          --plain-ui                  draw every widget every frame, keeping no still part of the interface as a
                                      picture (the interface as drawn before those pictures, for comparing)
        frametimes --survey [--levels LIST] [--every N]
                                      each level played through at quality 1, one frame in N drawn (default 15):
                                      triangles and frame time over the level, to choose where its span starts
        frametimes --merge FILE...    rows of several runs' --out files side by side: min, median and max
        """;

    /// <summary>
    /// The second argument of Range is a count, so this is levels 1 to 30. An empty list is valid
    /// and means that no levels are driven.
    /// </summary>
    public IReadOnlyList<int> Levels { get; init; } = Enumerable.Range(1, 30).ToList();
    public IReadOnlyList<int> Qualities { get; init; } = [0, 1, 2];
    public bool Menus { get; init; } = true;
    public bool Startup { get; init; } = true;
    public bool Campaign { get; init; } = true;
    public double Span { get; init; } = 20;
    public double MenuSpan { get; init; } = 10;
    public double WarmUp { get; init; } = 1;
    public bool FixedStep { get; init; }
    public int StartupRuns { get; init; } = 5;
    public string? Out { get; init; }
    public bool FinishParts { get; init; }
    public bool PlainUi { get; init; }
    public bool Survey { get; init; }
    public int SurveyEvery { get; init; } = 15;
    /// <summary>
    /// Null means no merge was asked for. Parse refuses an empty list, so a value it sets holds at
    /// least one file name.
    /// </summary>
    public IReadOnlyList<string>? Merge { get; init; }

    /// <exception cref="ArgumentException">An unknown option or a bad value; the message says which.</exception>
    public static FrameTimeOptions Parse(string[] args)
    {
        var o = new FrameTimeOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Advances the loop's own index, so the loop's increment then steps past the value
            // instead of reading it as an option. The next argument is taken as it stands, even if
            // it begins with dashes.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
            double Seconds()
            {
                var text = Next();
                // The finite check is needed beside the sign check because NaN is not below zero
                // and would pass it. Zero is accepted here; options that need more raise it
                // themselves. The invariant culture makes "2.5" read the same under every locale.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || !double.IsFinite(v))
                    throw new ArgumentException($"{name}: \"{text}\" is not a number of seconds");
                return v;
            }
            switch (name)
            {
                case "--levels":
                    var levels = Next();
                    // "none" is caught before the list parser sees it and is how a caller gets an
                    // empty list.
                    if (levels == "none") o = o with { Levels = [] };
                    else if (LevelList.TryParse(levels, out var list, out var error)) o = o with { Levels = list };
                    else throw new ArgumentException($"--levels: {error}");
                    break;
                case "--quality":
                    // Empty parts are kept on purpose of the check below: "0,,2" yields an empty
                    // part, which fails to parse and is reported instead of being skipped.
                    var q = Next().Split(',', StringSplitOptions.TrimEntries);
                    var qualities = new List<int>();
                    foreach (var part in q)
                        if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 2) qualities.Add(v);
                        else throw new ArgumentException($"--quality: \"{part}\" is not 0, 1 or 2");
                    // Duplicates go and the order typed is lost: "2,0,2" becomes 0, 2.
                    o = o with { Qualities = qualities.Distinct().Order().ToList() };
                    break;
                case "--no-menus": o = o with { Menus = false }; break;
                case "--no-startup": o = o with { Startup = false }; break;
                case "--no-campaign": o = o with { Campaign = false }; break;
                // A span below one second is raised to one, not refused: 0.2 becomes 1. The
                // warm-up has no such floor and may be 0.
                case "--span": o = o with { Span = Math.Max(1, Seconds()) }; break;
                case "--menu-span": o = o with { MenuSpan = Math.Max(1, Seconds()) }; break;
                case "--warmup": o = o with { WarmUp = Seconds() }; break;
                case "--step":
                    o = Next() switch
                    {
                        "real" => o with { FixedStep = false },
                        "fixed" => o with { FixedStep = true },
                        var other => throw new ArgumentException($"--step: \"{other}\" is not real or fixed"),
                    };
                    break;
                case "--startup-runs":
                    // NumberStyles.None admits digits only, so "+5", "-1" and " 5" are refused, as
                    // is 0 by the range test. A missing value is reported by Next with its own
                    // message.
                    o = o with { StartupRuns = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : throw new ArgumentException("--startup-runs needs a count of 1 or more") };
                    break;
                case "--out": o = o with { Out = Next() }; break;
                case "--finish-parts": o = o with { FinishParts = true }; break;
                case "--plain-ui": o = o with { PlainUi = true }; break;
                case "--survey": o = o with { Survey = true }; break;
                case "--every":
                    o = o with { SurveyEvery = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var e) && e >= 1 ? e : throw new ArgumentException("--every needs a count of 1 or more") };
                    break;
                case "--merge":
                    // Takes every argument after this one as a file name, so other options must
                    // come before --merge. When it is the last argument the range is empty, not
                    // out of bounds, and the count test reports it.
                    o = o with { Merge = args[(i + 1)..] };
                    if (o.Merge.Count == 0) throw new ArgumentException("--merge needs the files of one or more runs");
                    // Ends the loop, since the remaining arguments have been used as file names.
                    i = args.Length;
                    break;
                // Help travels as the same exception type as an error, with the usage text as its
                // message.
                case "--help" or "-h": throw new ArgumentException(Usage);
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        return o;
    }
}
