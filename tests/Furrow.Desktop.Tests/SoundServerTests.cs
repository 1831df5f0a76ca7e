using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit;
using Xunit.Abstractions;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The game's sound as a player hears it: the program in a window plays through a real sound server
/// (a PulseAudio null sink), the sink is recorded, and the recording is measured — each sound where
/// and when it should be, above the noise floor, never clipped, without offset, the engine's loop
/// without a gap. Without a server the game stays silent and plays on.
/// </summary>
[Collection(SerialWindowCollection.Name)]
public sealed class SoundServerTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    private const int Rate = Recorder.Rate;

    private sealed class Session(FurrowProcess furrow, Recorder recorder)
    {
        public readonly Dictionary<string, double> Marks = new();

        public JsonObject Send(string json) => furrow.SendOk(json);

        /// <summary>Notes where in the recording this moment falls.</summary>
        public void Mark(string name) => Marks[name] = recorder.Position;

        /// <summary>
        /// Plays <paramref name="seconds"/> of game time, never faster than the wall clock (a sound ends
        /// in the game when its time is up, so frames raced through would cut the device's sounds short).
        /// </summary>
        public void Play(double seconds, Func<bool>? until = null)
        {
            var clock = Stopwatch.StartNew();
            for (var frames = 0; frames < seconds * 60;)
            {
                Send("""{"cmd":"advance","frames":3}""");
                frames += 3;
                var ahead = frames / 60.0 - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                if (until != null && frames % 15 == 0 && until()) return;
            }
        }

        public void Mute(string path) => Send($$"""{"cmd":"set","path":"{{path}}","component":"AudioSource","member":"Volume","value":0}""");
    }

    [SoundFact]
    public void Music_a_click_the_engine_idling_and_pulling_and_the_level_complete_sound_reach_the_sound_server_clean()
    {
        Assert.NotNull(display.Display);
        using var server = new SoundServer();
        using var home = new TempDir();
        using var recorder = server.Record(home["sound.wav"]);
        var environment = new Dictionary<string, string>(server.Environment) { ["DISPLAY"] = display.Display! };
        using var furrow = new FurrowProcess(home.Path, environment, "--automation", "--data-dir", home["saves"]);
        SoundServer.AheadOfOtherWork(furrow.Id);
        var s = new Session(furrow, recorder);

        // The main menu and its music, at the player's stored music volume.
        s.Send("""{"cmd":"until","scene":"KDMainMenu","timeout":30}""");
        // Again for the threads started while the window and the sound device opened.
        SoundServer.AheadOfOtherWork(furrow.Id);
        s.Send("""{"cmd":"until","path":"KDMenuCanvas/KDMainMenuPanel","property":"activeInHierarchy","equals":true,"timeout":30}""");
        s.Mark("menu");
        s.Play(3);
        s.Mark("menu end");
        // The music turned down (as with the settings' music slider), a moment of quiet, then a button.
        s.Mute("KDSoundManager/BackgroundMusic");
        s.Play(0.6);
        s.Mark("quiet");
        s.Play(0.8);
        s.Mark("click");
        s.Send("""{"cmd":"click","path":"KDMenuCanvas/KDMainMenuPanel/KDSettingsButton"}""");
        s.Play(1.2);

        // A level: the engine started, idling, then pulling away at full throttle.
        s.Send("""{"cmd":"prefs","op":"set","key":"SelectedLevel","type":"int","value":6}""");
        s.Send("""{"cmd":"load","scene":"KDGamePlay"}""");
        s.Mute("KDSoundManager/BackgroundMusic");
        s.Send("""{"cmd":"until","name":"KDOkButton","component":"Button","member":"Interactable","equals":true,"timeout":20}""");
        s.Send("""{"cmd":"click","name":"KDOkButton"}""");
        s.Play(0.1);
        s.Send("""{"cmd":"click","name":"SeatBeltButton"}""");
        s.Mark("engine start");
        s.Send("""{"cmd":"click","name":"StartEngineButton"}""");
        s.Play(2.5); // the starter and the first revs
        s.Mark("idle");
        s.Play(2.5);
        s.Mark("idle end");
        s.Send("""{"cmd":"key","key":"Up","down":true}""");
        s.Play(1.5); // the revs rise
        s.Mark("throttle");
        s.Play(1.5);
        s.Mark("throttle end");
        // Over the finish line: the level is complete, the engine is switched off.
        s.Send("""{"cmd":"key","key":"Up","down":false}""");
        var finish = s.Send("""{"cmd":"find","path":"KDGameLevels/Level06/Finish"}""")["position"]!.ToJsonString();
        s.Mark("complete");
        s.Send($$"""{"cmd":"teleport","name":"Tractor01","position":{{finish}},"yaw":0}""");
        s.Play(2.5);
        Assert.True(s.Send("""{"cmd":"get","component":"GameManager","member":"isLevelCompleted"}""")["value"]!.GetValue<bool>(), "the level was not completed");
        s.Mark("complete end");
        s.Send("""{"cmd":"quit"}""");
        Assert.Equal(0, furrow.WaitForExit());
        var rec = recorder.Stop();
        // To listen to it or look at it afterwards (sox, a spectrogram): FURROW_SOUND_RECORDING=path.
        if (System.Environment.GetEnvironmentVariable("FURROW_SOUND_RECORDING") is { Length: > 0 } keep) File.Copy(home["sound.wav"], keep, overwrite: true);

        var m = s.Marks;
        double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));
        string Fig(string what, double a, double b) => $"{what,-13} {a,7:0.00}–{b,6:0.00} s  rms {Db(Rms(rec, a, b)),6:0.0} dBFS  peak {Peak(rec, a, b):0.000}  mean {Mean(rec, a, b):+0.00000;-0.00000}";
        var floor = Math.Max(Rms(rec, m["quiet"] + 0.1, m["click"] - 0.05), 1e-4); // digital silence counts as −80 dBFS
        output.WriteLine($"noise floor {Db(floor):0.0} dBFS; recorded {rec.Length / (double)Rate:0.0} s");
        output.WriteLine(string.Join(", ", m.Select(p => $"{p.Key} {p.Value:0.00}")));
        foreach (var (what, a, b) in new[]
        {
            ("menu music", m["menu"] + 0.3, m["menu end"]), ("click", m["click"], m["click"] + 0.4),
            ("engine start", m["engine start"], m["idle"]), ("engine idle", m["idle"], m["idle end"]),
            ("throttle", m["throttle"], m["throttle end"]), ("complete", m["complete"], m["complete end"]),
        })
            output.WriteLine(Fig(what, a, b));

        // Nothing clips anywhere.
        var loudest = Peak(rec, 0, rec.Length / (double)Rate);
        Assert.True(loudest < 0.99, $"the recording reaches {loudest:0.000} of full scale");

        // The menu's music plays the whole time, well above the floor, swinging about zero.
        AssertSteady(rec, "the menu music", m["menu"] + 0.3, m["menu end"], floor, 30);
        AssertNoOffset(rec, "the menu music", m["menu"] + 0.3, m["menu end"]);

        // The click: a short bright tick right after the press, then quiet again.
        var (clickAt, clickPeak) = Loudest(rec, m["click"] - 0.05, m["click"] + 0.5);
        Assert.True(Db(clickPeak) > Db(floor) + 40, $"no click after the button press (peak {Db(clickPeak):0.0} dBFS, floor {Db(floor):0.0})");
        Assert.True(Db(Rms(rec, clickAt + 0.25, clickAt + 0.6)) < Db(clickPeak) - 40, "the click does not end");
        Assert.True(Band(rec, clickAt - 0.005, clickAt + 0.06, 1200) > 10 * Band(rec, clickAt - 0.005, clickAt + 0.06, 150), "the click is not the bright tick it was made as");

        // The engine: it idles without a break, and pulls louder and higher under throttle.
        AssertSteady(rec, "the idling engine", m["idle"], m["idle end"], floor, 30);
        AssertSteady(rec, "the pulling engine", m["throttle"], m["throttle end"], floor, 30);
        AssertNoGap(rec, "the engine", m["idle"], m["throttle end"]);
        AssertNoOffset(rec, "the idling engine", m["idle"], m["idle end"]);
        AssertNoOffset(rec, "the pulling engine", m["throttle"], m["throttle end"]);
        var (idle, pulling) = (Rms(rec, m["idle"], m["idle end"]), Rms(rec, m["throttle"], m["throttle end"]));
        Assert.True(Db(pulling) > Db(idle) + 2, $"under throttle the engine is not louder ({Db(idle):0.0} → {Db(pulling):0.0} dBFS)");
        var (idleTone, pullingTone) = (Centroid(rec, m["idle"], m["idle end"]), Centroid(rec, m["throttle"], m["throttle end"]));
        Assert.True(pullingTone > idleTone * 1.2, $"under throttle the engine is not higher ({idleTone:0} → {pullingTone:0} Hz)");
        output.WriteLine($"engine brightness (spectral centroid below 4 kHz): idle {idleTone:0} Hz, throttle {pullingTone:0} Hz");

        // The level-complete jingle begins as the tractor crosses the line: its first note, C5, rings out
        // 30 dB over the floor and 10 dB over the most the engine ever had at that pitch.
        var engineAtC5 = Strongest(rec, m["throttle"], m["throttle end"], 523.25);
        var onset = FirstRise(rec, m["complete"] - 0.2, m["complete end"], 523.25, Math.Max(floor * 31.6, engineAtC5 * 3.16));
        Assert.InRange(onset - m["complete"], -0.05, 0.5);
        AssertSteady(rec, "the level-complete sound", onset, onset + 2.0, floor, 30);
        AssertNoOffset(rec, "the level-complete sound", onset, onset + 2.0);
        output.WriteLine($"level complete begins {onset - m["complete"]:0.00} s after the tractor reached the finish; C5 there {Db(Strongest(rec, onset, onset + 0.3, 523.25)):0.0} dBFS, the engine's most at C5 {Db(engineAtC5):0.0} dBFS");
    }

    [WindowFact]
    public void Without_a_sound_server_the_game_runs_silently()
    {
        Assert.NotNull(display.Display);
        using var home = new TempDir();
        File.WriteAllText(home["alsa.conf"], "");
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Display!,
            ["PULSE_SERVER"] = "unix:" + home["no-such-server"], // nothing listens there
            ["XDG_RUNTIME_DIR"] = home.Path,
            ["ALSA_CONFIG_PATH"] = home["alsa.conf"],              // and no sound card is named either
        };
        using var furrow = new FurrowProcess(home.Path, environment, "--automation", "--data-dir", home["saves"]);
        // The menu's music and a click would play here; without a device they are only followed by the engine.
        Assert.True(furrow.Send("""{"cmd":"until","scene":"KDMainMenu","timeout":30}""")["ok"]!.GetValue<bool>());
        Assert.True(furrow.Send("""{"cmd":"advance","seconds":1}""")["ok"]!.GetValue<bool>());
        Assert.True(furrow.Send("""{"cmd":"quit"}""")["ok"]!.GetValue<bool>());
        Assert.Equal(0, furrow.WaitForExit());
        Assert.Contains("AUDIO: Failed to initialize playback device", furrow.Stderr);
    }

    // ---- measuring the recording ----------------------------------------------------------------

    private static (int From, int To) Span(float[] s, double a, double b)
        => (Math.Clamp((int)(a * Rate), 0, s.Length), Math.Clamp((int)(b * Rate), 0, s.Length));

    private static double Rms(float[] s, double a, double b)
    {
        var (from, to) = Span(s, a, b);
        double sum = 0;
        for (var i = from; i < to; i++) sum += s[i] * (double)s[i];
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }

    private static double Mean(float[] s, double a, double b)
    {
        var (from, to) = Span(s, a, b);
        double sum = 0;
        for (var i = from; i < to; i++) sum += s[i];
        return to > from ? sum / (to - from) : 0;
    }

    private static double Peak(float[] s, double a, double b) => Loudest(s, a, b).Peak;

    private static (double At, double Peak) Loudest(float[] s, double a, double b)
    {
        var (from, to) = Span(s, a, b);
        var (at, peak) = (from, 0.0);
        for (var i = from; i < to; i++) if (Math.Abs(s[i]) > peak) (at, peak) = (i, Math.Abs(s[i]));
        return (at / (double)Rate, peak);
    }

    /// <summary>
    /// Squared amplitude of the tone at one frequency (Goertzel): A² for a sine of amplitude A that fills
    /// the stretch. The band it hears is about 1/length wide, so compare stretches of one length only.
    /// </summary>
    private static double Band(float[] s, double a, double b, double hz)
    {
        var (from, to) = Span(s, a, b);
        var k = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        double s1 = 0, s2 = 0;
        for (var i = from; i < to; i++)
        {
            var s0 = s[i] + k * s1 - s2;
            s2 = s1; s1 = s0;
        }
        var n = Math.Max(1, to - from);
        return 4 * (s1 * s1 + s2 * s2 - k * s1 * s2) / ((double)n * n);
    }

    /// <summary>The largest amplitude at <paramref name="hz"/> in any 20 ms window of the stretch.</summary>
    private static double Strongest(float[] s, double a, double b, double hz)
    {
        var most = 0.0;
        for (var t = a; t + 0.02 <= b; t += 0.01) most = Math.Max(most, Math.Sqrt(Band(s, t, t + 0.02, hz)));
        return most;
    }

    /// <summary>
    /// The spectrum's centre of mass below 4 kHz, averaged over 46 ms frames (Hann-windowed, on the
    /// frame's own frequency grid): it rises as a sound gets higher or brighter.
    /// </summary>
    private static double Centroid(float[] s, double a, double b)
    {
        const int frame = 2048;
        var (from, to) = Span(s, a, b);
        var window = Enumerable.Range(0, frame).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / frame)).ToArray();
        var piece = new float[frame];
        double weighted = 0, total = 0;
        for (var at = from; at + frame <= to; at += frame)
        {
            for (var i = 0; i < frame; i++) piece[i] = (float)(s[at + i] * window[i]);
            for (var bin = 1; bin * (double)Rate / frame < 4000; bin++)
            {
                var hz = bin * (double)Rate / frame;
                var p = Band(piece, 0, frame / (double)Rate, hz);
                weighted += hz * p; total += p;
            }
        }
        return weighted / total;
    }

    /// <summary>The first moment the tone at <paramref name="hz"/> stands above <paramref name="level"/> (amplitude, 20 ms windows).</summary>
    private static double FirstRise(float[] s, double a, double b, double hz, double level)
    {
        for (var t = a; t + 0.02 <= b; t += 0.005)
            if (Math.Sqrt(Band(s, t, t + 0.02, hz)) > level) return t;
        Assert.Fail($"no tone at {hz} Hz between {a:0.00} and {b:0.00} s");
        return b;
    }

    /// <summary>Every tenth of a second of the stretch stands <paramref name="aboveDb"/> over the floor: present throughout.</summary>
    private static void AssertSteady(float[] s, string what, double a, double b, double floor, double aboveDb)
    {
        Assert.True(b - a > 0.3, $"{what}: the stretch to measure is too short ({b - a:0.00} s)");
        for (var t = a; t + 0.1 <= b; t += 0.1)
        {
            var level = Rms(s, t, t + 0.1);
            Assert.True(level > floor * Math.Pow(10, aboveDb / 20), $"{what} is missing or drops out at {t:0.00} s ({20 * Math.Log10(Math.Max(level, 1e-9)):0.0} dBFS)");
        }
    }

    private static void AssertNoOffset(float[] s, string what, double a, double b)
    {
        var (mean, rms) = (Mean(s, a, b), Rms(s, a, b));
        Assert.True(Math.Abs(mean) < 0.02 * rms, $"{what} swings about {mean:+0.0000;-0.0000} instead of zero (rms {rms:0.0000})");
    }

    /// <summary>A loop restarted late falls silent for a few milliseconds at every turn: no 2 ms stretch may be quiet.</summary>
    private static void AssertNoGap(float[] s, string what, double a, double b)
    {
        var (from, to) = Span(s, a, b);
        var quiet = 0;
        for (var i = from; i < to; i++)
        {
            quiet = Math.Abs(s[i]) < 1e-3f ? quiet + 1 : 0;
            Assert.True(quiet < Rate / 500, $"{what} falls silent at {i / (double)Rate:0.000} s");
        }
    }
}
