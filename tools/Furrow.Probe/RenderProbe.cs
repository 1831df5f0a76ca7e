/*
 * Renders a chosen test scene in a real window, times it frame by frame and prints one line of
 * figures that another program can read. Parse turns the command line into an Options record, and
 * Run then creates the engine, loads a scene, opens the window and loops through input, engine
 * step and drawing. Scenes outside the game's own are put together by Build, which picks one of
 * the Build methods; these share the Solid and Camera helpers. Three small components change a
 * scene while it runs, so that static merging and kept interface pictures are exercised as well as
 * still frames. Pictures are saved after the loop, so they add nothing to the timings.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Furrow.Desktop.Window;
using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Game.Content;
using Furrow.Game.Content.Models;
using EColor = Furrow.Engine.Color;

namespace Furrow.Probe;

/// <summary>
/// A developer's check of the window: builds a small scene, draws it for a number of frames as fast
/// as it can (optionally holding a key, e.g. <c>--hold Up</c> to drive), prints the frame times and
/// saves a picture (<c>--level N</c> picks the campaign level the gameplay scene builds). The window tests
/// run it as a child program, because the window needs the process's main thread. Not part of the
/// shipped game: <c>dotnet run -c Release --project tools/Furrow.Probe -- --scene game:KDGamePlay --level 3</c>.
///
/// Scenes: "demo" (a tractor-like model, sheds, a field of 900 static tiles, particles and a panel),
/// "moving-tiles" (the same with the tiles not marked static), "painting" (those tiles with a marker post beside each, one repainted
/// every frame, as a plough does),
/// "sides" (a red box at +X and a green one at −X seen from behind along +Z: the red one must show
/// on the right), "shadow" (a red pillar on grey ground under the sun), "empty" (no camera, a panel only),
/// "interface" (the panel scene, changed once its parts are kept as pictures), "blank" (nothing at all: the cost of clearing and showing a frame), "particles" (each particle style), "models" (the game's tractors and trolleys in a
/// row) and "game" or "game:SceneName" (the game's own scenes).
/// </summary>
public static class RenderProbe
{
    /// <summary>
    /// The parsed command line. A null Output or PlainInterfaceOutput means that picture is not
    /// saved, a null Hold means no key is held down, and a null Level leaves the stored level as it
    /// is.
    /// </summary>
    public sealed record Options(string Scene, string? Output, int Frames, int Quality, bool Fog, int Width, int Height, bool Audio, Key? Hold = null, bool Fullscreen = false, int? Level = null, bool FinishParts = false,
        string? PlainInterfaceOutput = null, bool KeepStillInterface = true);

    /// <summary>
    /// Walks the arguments once from left to right, so a repeated option takes its last value. Bad
    /// input throws, and Run turns the exception into a message and exit code 2.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var scene = "demo"; string? output = null; int frames = 120, quality = 1, width = 1280, height = 720; bool fog = true, audio = false;
        Key? hold = null;
        var fullscreen = false;
        int? level = null;
        var finishParts = false;
        string? plainOut = null;
        var keep = true;
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the option's value by moving the shared loop index on, so the loop does not
            // read the value as an option of its own. At the end of the arguments the index has
            // not moved yet, so the message names the option: "--out" in last place gives "--out
            // needs a value".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--out": output = Next(); break;
                case "--frames": frames = NextInt(); break;
                case "--quality": quality = NextInt(); break;
                case "--fog": fog = NextInt() != 0; break;
                case "--audio": audio = true; break;
                // Key names match in any case, so "up" and "Up" are the same. An unknown name
                // makes Enum.Parse throw ArgumentException, which Run reports like any other bad
                // option.
                case "--hold": hold = Enum.Parse<Key>(Next(), ignoreCase: true); break;
                case "--fullscreen": fullscreen = true; break;
                case "--level": level = NextInt(); break;
                case "--finish-parts": finishParts = true; break; // each part's rasterising in its own column
                // The last frame once more with every widget drawn directly (no kept pictures), for comparing.
                case "--plain-ui-out": plainOut = Next(); break;
                case "--keep-still-ui": keep = NextInt() != 0; break;
                case "--size":
                    // Expects width and height joined by a lower-case x: "800x600" gives 800 and
                    // 600. With "800" alone, wh[1] throws IndexOutOfRangeException, which is why
                    // Run catches that type too.
                    var wh = Next().Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture); height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Zero or negative frame counts become 1, so at least one frame is asked for. The scene
        // name is passed on unchecked; Build rejects names it does not know.
        return new Options(scene, output, Math.Max(1, frames), quality, fog, width, height, audio, hold, fullscreen, level, finishParts, plainOut, keep);
    }

    /// <summary>
    /// Returns 2 when the arguments cannot be parsed and 0 after a finished run. The usage message
    /// goes to the error stream, which keeps standard output for the figures.
    /// </summary>
    public static int Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine("render probe: " + e.Message);
            return 2;
        }

        // The fixed seed gives the engine the same random start on each run, so figures and
        // pictures from two runs can be compared.
        using var engine = new Engine.Engine(new EngineOptions { RandomSeed = 1 });
        engine.Render.QualityLevel = o.Quality;
        engine.Render.Fog = o.Fog;
        if (o.Scene.StartsWith("game", StringComparison.Ordinal))
        {
            // One of the game's own scenes: "game" is the first one, "game:Name" any other.
            GameScenes.Register(engine);
            // The gameplay scene builds the stored level ("SelectedLevel").
            if (o.Level is { } level) engine.Prefs.SetInt("SelectedLevel", level);
            // "game" has 4 characters and "game:" has 5, so both load the first scene, while
            // "game:KDGamePlay" is longer and loads what follows the colon. The level has to be
            // stored before this call, because the scene reads it while it is being built.
            engine.Scenes.LoadSceneNow(o.Scene.Length > 5 ? o.Scene[5..] : GameScenes.FirstScene);
        }
        else
        {
            engine.Scenes.Register("probe", _ => Build(o.Scene));
            engine.Scenes.LoadSceneNow("probe");
        }

        // The scene is loaded before the window opens, so building it is not part of the timed
        // frames. Both drawing switches are set here, ahead of the first Render, and so hold for
        // the whole loop.
        using var window = new RaylibWindow(o.Width, o.Height, "Furrow", 0, o.Audio) { FinishEachPart = o.FinishParts, KeepStillInterface = o.KeepStillInterface };
        var times = new List<double>();
        double collect = 0, shadow = 0, main = 0, step = 0, present = 0, ui = 0, swap = 0;
        // Managed bytes the window allocated (input and drawing, not the engine step) once the scene has had
        // two seconds' worth of frames to settle: uploads and merges are done by then, so a steady frame shows 0.
        const int steadyFrom = 120;
        long windowBytes = 0;
        var steadyRebuilds = 0;
        long steadyRebuiltTriangles = 0;
        // Allocation counting by type is off unless the environment variable is exactly "1".
        // Otherwise types stays null, and the later uses check for that.
        using var types = Environment.GetEnvironmentVariable("FURROW_PROBE_ALLOC_TYPES") == "1" ? new AllocationTypes() : null;
        var last = window.Now;
        // Closing the window ends the run early. The averages further down divide by the number of
        // times collected, not by the frames asked for, so they still hold.
        for (var f = 0; f < o.Frames && !window.CloseRequested; f++)
        {
            var start = Stopwatch.GetTimestamp();
            // The thread's allocation counter is read around PollInput and again around Render.
            // What the engine step allocates falls between a1 and a2 and is left out of
            // windowBytes.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            window.PollInput(engine);
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            // Set after PollInput and before Step, so the step sees the key as down even if
            // polling has just written the real keyboard's state.
            if (o.Hold is { } held) engine.Input.SetKey(held, true); // a key held down all along (drive)
            var now = window.Now;
            var beforeStep = Stopwatch.GetTimestamp();
            // One step covers at most 0.1 seconds. After a stall of 0.4 seconds the scene moves on
            // by 0.1, and since last is set to now, the other 0.3 are dropped rather than caught
            // up later.
            engine.Step((float)Math.Min(0.1, now - last));
            last = now;
            var beforeRender = Stopwatch.GetTimestamp();
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            window.Render(engine);
            // Frames are counted from 0, so at least 121 must be asked for before anything is
            // added here. The default of 120 ends at index 119 and leaves all three steady sums at
            // zero.
            if (f >= steadyFrom)
            {
                windowBytes += a1 - a0 + GC.GetAllocatedBytesForCurrentThread() - a2;
                steadyRebuilds += window.LastSceneStats.StaticRebuilds;
                steadyRebuiltTriangles += window.LastSceneStats.RebuiltTriangles;
            }
            // Set at the end of a frame's drawing, so counting starts after frame 120 has been
            // drawn and frame 121 is the first one counted in full.
            if (types != null) types.Counting = f >= steadyFrom;
            // Switched on the third frame, well before timing starts at the eleventh, so the cost
            // of the change itself stays out of the figures.
            if (f == 2 && o.Fullscreen) window.ToggleFullscreen();
            // The first ten frames are drawn but not timed, since start-up work would distort the
            // averages. A default run of 120 frames therefore yields 110 times, and a run of ten
            // or fewer yields none.
            if (f < 10) continue;
            // The time runs from before input polling until after Render, so it covers the whole
            // frame: polling, step, drawing and showing.
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            var st = window.LastSceneStats;
            collect += st.CollectMs; shadow += st.ShadowMs; main += st.MainMs;
            step += Stopwatch.GetElapsedTime(beforeStep, beforeRender).TotalMilliseconds;
            // What is left of the Render time once collecting, shadows and the main pass are taken
            // away. It therefore contains the interface and present times, which are also summed
            // on their own below; adding all of them up would count those two twice.
            present += Stopwatch.GetElapsedTime(beforeRender).TotalMilliseconds - st.CollectMs - st.ShadowMs - st.MainMs;
            var timings = window.LastTimings;
            ui += timings.InterfaceMs; swap += timings.PresentMs;
        }
        // Read before any screenshot is saved, because a screenshot draws the frame again and
        // could change these counts.
        var kept = window.LastKeptLayers;
        // The last measured frame's figures: the screenshot draws the frame once more, with nothing moved on.
        var s = window.LastSceneStats;
        if (o.Output != null) window.SaveScreenshot(o.Output);
        if (o.PlainInterfaceOutput != null)
        {
            // Turned off after the normal picture is saved and before this one. Nothing steps the
            // engine in between, so the two pictures show the same moment and should differ only
            // by how the interface is drawn.
            window.KeepStillInterface = false;
            window.SaveScreenshot(o.PlainInterfaceOutput);
        }

        // The percentile, median and minimum below pick entries by position, so the list must be
        // in ascending order first.
        times.Sort();
        var avg = times.Count > 0 ? times.Average() : 0;
        // Multiplying by 0.95 and cutting off the fraction keeps the index inside the list: 110
        // times give index 104, and a single time gives index 0. An empty list is answered with 0
        // instead of being indexed.
        var p95 = times.Count > 0 ? times[(int)(times.Count * 0.95)] : 0;
        var median = times.Count > 0 ? times[times.Count / 2] : 0;
        var min = times.Count > 0 ? times[0] : 0;
        // The invariant culture keeps a point as the decimal sign on any machine, so the key=value
        // pairs parse the same everywhere. Times are averages over the measured frames, the
        // steady_ values are sums, and counts such as draws and triangles belong to the last frame
        // alone. A steady_window_bytes of -1 means too few frames were asked for, which tells it
        // apart from a true 0. Math.Max(1, ...) avoids dividing by zero when no frame was
        // measured.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"probe scene={o.Scene} quality={o.Quality} fog={o.Fog} size={window.Size.Width}x{window.Size.Height} frames={times.Count} avg_ms={avg:0.00} median_ms={median:0.00} min_ms={min:0.00} p95_ms={p95:0.00} fps={(avg > 0 ? 1000 / avg : 0):0.0} " +
            $"renderers={s.Renderers} static={s.StaticRenderers} chunks={s.StaticChunks} draws={s.DrawCalls} culled={s.Culled} particles={s.Particles} widgets={window.LastWidgetCount} " +
            $"msaa={window.Multisampled} font={window.HasSystemFont} audio={window.AudioReady} " +
            $"step_ms={step / Math.Max(1, times.Count):0.00} collect_ms={collect / Math.Max(1, times.Count):0.00} shadow_ms={shadow / Math.Max(1, times.Count):0.00} " +
            $"main_ms={main / Math.Max(1, times.Count):0.00} ui_and_present_ms={present / Math.Max(1, times.Count):0.00} ui_ms={ui / Math.Max(1, times.Count):0.00} present_ms={swap / Math.Max(1, times.Count):0.00} shadow_draws={s.ShadowDrawCalls} rebuilds={s.StaticRebuilds} triangles={s.Triangles} shadow_triangles={s.ShadowTriangles} " +
            $"coarse_draws={s.CoarseDraws} steady_window_bytes={(o.Frames > steadyFrom ? windowBytes : -1)} steady_rebuilds={steadyRebuilds} ui_kept={kept.Shown} ui_kept_redrawn={kept.Redrawn} steady_rebuilt_triangles={steadyRebuiltTriangles} shadow_reused={(s.ShadowReused ? 1 : 0)}"));
        types?.Print(Console.Out);
        return 0;
    }

    /// <summary>
    /// Fills the "probe" scene by name. Some names are one scene plus a component that disturbs it:
    /// "painting" adds Repainter to the demo field, "interface" adds PanelChanger to the panel.
    /// "arrivals" measures static objects that turn up while the scene is running.
    /// </summary>
    private static void Build(string scene)
    {
        switch (scene)
        {
            case "demo": BuildDemo(); break;
            case "moving-tiles": BuildDemo(staticTiles: false); break;
            case "painting": BuildDemo(staticTiles: false, markers: true); new GameObject("Painter").AddComponent<Repainter>(); break;
            case "sides": BuildSides(); break;
            case "empty": BuildPanel(); break;
            case "interface": BuildPanel(); new GameObject("Changer").AddComponent<PanelChanger>(); break;
            case "blank": break;
            case "models": BuildModels(); break;
            case "shadow": BuildShadow(); break;
            case "particles": BuildParticles(); break;
            case "arrivals": BuildArrivals(); break;
            default: throw new ArgumentException($"unknown scene '{scene}'");
        }
    }

    /// <summary>
    /// Creates one object with a mesh renderer. The mesh and material are passed by reference, so
    /// many objects can share one of each, as the 900 tiles do, and a later change to a shared mesh
    /// would concern them all.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position, float yaw = 0, bool isStatic = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Yaw = yaw;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.IsStatic = isStatic; });
        return go;
    }

    /// <summary>
    /// The position is set before LookAt, because the viewing direction depends on where the camera
    /// stands. The far distance defaults to 400 units.
    /// </summary>
    private static void Camera(Vector3 position, Vector3 target, float far = 400)
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = position;
        cam.Transform.LookAt(target);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 55; c.FarClip = far; });
    }

    private static void BuildShadow()
    {
        Camera(new Vector3(0, 14, -14), new Vector3(0, 0, 2));
        var white = new Material("White", EColor.White);
        Solid("Ground", new Mesh("ground").Plane(Vector3.Zero, 80, 80, new EColor(0.7f, 0.7f, 0.7f)), white, Vector3.Zero, isStatic: true);
        // The box is centred at height 3 and is 6 high, so its foot rests on the ground at 0 and
        // its shadow starts right at the base.
        Solid("Pillar", new Mesh("pillar").Box(new Vector3(0, 3, 0), new Vector3(1, 6, 1), EColor.Red), white, Vector3.Zero);
    }

    /// <summary>
    /// A map's scenery as one big static mesh (a wood of 400 trees), and small static things placed in the same
    /// patch of ground one after another while the scene runs (crates put down every tenth frame).
    /// </summary>
    private static void BuildArrivals()
    {
        Camera(new Vector3(0, 12, -30), new Vector3(0, 0, 10));
        var white = new Material("White", EColor.White);
        Solid("Ground", new Mesh("ground").Plane(Vector3.Zero, 200, 200, EColor.Hex("#5E8C46")), white, Vector3.Zero, isStatic: true);
        var wood = new Mesh("wood");
        for (var i = 0; i < 400; i++)
        {
            // The remainder gives the column and the whole quotient the row, 4 units apart: tree 0
            // stands at x -40, z 5, and tree 399 at x 36, z 81. All trees go into the one mesh, so
            // the wood is a single renderer.
            var at = new Vector3(-40 + i % 20 * 4f, 0, 5 + i / 20 * 4f);
            wood.Cylinder(at + new Vector3(0, 1, 0), 0.25f, 2, EColor.Hex("#6B4A2B")).Cone(at + new Vector3(0, 3.5f, 0), 1.6f, 3.5f, EColor.Hex("#2F6B35"));
        }
        Solid("Scenery", wood, white, Vector3.Zero, isStatic: true);
        new GameObject("Placer").AddComponent<CratePlacer>();
    }

    /// <summary>Puts a small static crate down near the scenery's origin every tenth frame.</summary>
    private sealed class CratePlacer : Component
    {
        /// <summary>
        /// One mesh and one material serve all the crates, so each new crate adds an object but no
        /// new geometry.
        /// </summary>
        private readonly Mesh _crate = new Mesh("crate").Box(new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), EColor.Hex("#9A6B3A"));
        private readonly Material _wood = new("Crate", EColor.White);
        private int _frame, _placed;

        protected override void Update()
        {
            // The counter is raised before the test, so the first crate appears on the tenth
            // update and not on the first.
            if (++_frame % 10 != 0) return;
            _placed++;
            // Crates fill an 8 by 8 grid: the first lands at x 2, z 1, and the eighth at x 1, z 2.
            // The pattern repeats after 64, so crate 65 stands exactly where crate 1 does.
            Solid($"Crate{_placed}", _crate, _wood, new Vector3(1 + _placed % 8, 0, 1 + _placed / 8 % 8), isStatic: true);
        }
    }

    private static void BuildParticles()
    {
        Camera(new Vector3(0, 4, -14), new Vector3(0, 2.5f, 0));
        Solid("Ground", new Mesh("ground").Plane(Vector3.Zero, 80, 80, EColor.Hex("#5E8C46")), new Material("Ground", EColor.White), Vector3.Zero, isStatic: true);
        var styles = new (ParticleStyle Style, EColor A, EColor B, float Speed, float Size, float Rate)[]
        {
            (ParticleStyle.Dust, EColor.Hex("#A58B62"), EColor.Hex("#CDB48A"), 1.2f, 0.6f, 50),
            (ParticleStyle.Spray, EColor.Hex("#BFE3FF"), EColor.Hex("#7FB8E8"), 6f, 0.15f, 160),
            (ParticleStyle.Smoke, new EColor(0.3f, 0.3f, 0.32f, 0.7f), new EColor(0.55f, 0.55f, 0.57f, 0.5f), 1f, 0.5f, 25),
            (ParticleStyle.Sparks, EColor.Hex("#FFD966"), EColor.Hex("#FF8A1F"), 5f, 0.1f, 120),
            (ParticleStyle.Firework, EColor.Hex("#FF4F6D"), EColor.Hex("#7DFF9A"), 3f, 0.25f, 100),
        };
        for (var i = 0; i < styles.Length; i++)
        {
            var (style, a, b, speed, size, rate) = styles[i];
            var go = new GameObject(style.ToString());
            // Places the five effects 4 units apart from x -8 to 8, in the order of the table. The
            // firework starts at height 5 and the others close to the ground.
            go.Transform.Position = new Vector3(-8 + i * 4, style == ParticleStyle.Firework ? 5 : 0.5f, 0);
            go.AddComponent<ParticleEffect>(p =>
            {
                p.Style = style; p.Color = a; p.SecondColor = b; p.Speed = speed; p.Size = size; p.Rate = rate;
                p.Direction = style == ParticleStyle.Spray ? new Vector3(0, 1, 0.3f) : Vector3.UnitY;
            });
        }
    }

    private static void BuildSides()
    {
        Camera(new Vector3(0, 2, -10), new Vector3(0, 1, 0));
        var white = new Material("White", EColor.White);
        Solid("Ground", new Mesh("ground").Plane(Vector3.Zero, 60, 60, new EColor(0.35f, 0.5f, 0.3f)), white, Vector3.Zero);
        // Both boxes are built around x 0 and moved 3 units to either side by their objects, so a
        // mirrored view or a mirrored position shows up as swapped colours.
        Solid("Right", new Mesh("r").Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), EColor.Red), white, new Vector3(3, 0, 0));
        Solid("Left", new Mesh("l").Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), EColor.Green), white, new Vector3(-3, 0, 0));
    }

    /// <summary>A tractor-like model from primitives, facing +Z.</summary>
    public static Mesh Tractor()
    {
        var red = EColor.Hex("#C8372D"); var dark = EColor.Hex("#2B2B2B"); var rim = EColor.Hex("#E8B530"); var glass = EColor.Hex("#9FC7D8");
        var m = new Mesh("tractor");
        m.Box(new Vector3(0, 1.1f, 0.9f), new Vector3(1.1f, 0.8f, 2.0f), red);            // bonnet
        m.Box(new Vector3(0, 1.0f, -0.6f), new Vector3(1.4f, 0.5f, 1.4f), red);           // body
        m.Box(new Vector3(0, 2.05f, -0.7f), new Vector3(1.3f, 1.4f, 1.2f), glass);        // cab glass
        m.Box(new Vector3(0, 2.8f, -0.7f), new Vector3(1.45f, 0.1f, 1.35f), red);         // roof
        m.Cylinder(new Vector3(0.35f, 2.0f, 1.3f), 0.07f, 1.0f, dark);                    // exhaust
        m.Wedge(new Vector3(0, 1.6f, 1.85f), new Vector3(1.0f, 0.2f, 0.3f), Quaternion.Identity, red);
        foreach (var side in new[] { -1f, 1f })
        {
            // Each wheel's centre is as high as its radius (0.85 at the rear, 0.5 in front), so
            // the tyres just touch the ground. The rims sit slightly proud of the tyres: the rear
            // tyre ends at 0.95 + 0.25 = 1.20 and its rim at 1.21 + 0.015 = 1.225, so the two
            // faces do not flicker against each other.
            m.Wheel(new Vector3(side * 0.95f, 0.85f, -0.7f), 0.85f, 0.5f, dark);           // rear wheels
            m.Wheel(new Vector3(side * 1.21f, 0.85f, -0.7f), 0.45f, 0.03f, rim);
            m.Wheel(new Vector3(side * 0.75f, 0.5f, 1.4f), 0.5f, 0.35f, dark);             // front wheels
            m.Wheel(new Vector3(side * 0.93f, 0.5f, 1.4f), 0.25f, 0.03f, rim);
            m.Sphere(new Vector3(side * 0.4f, 1.35f, 1.92f), 0.09f, EColor.Hex("#FFF6C8")); // lamps
        }
        return m;
    }

    /// <summary>
    /// Builds the full test scene and ends with the panel. With staticTiles off the tiles are left
    /// unmerged, and markers adds a post to both tile meshes.
    /// </summary>
    private static void BuildDemo(bool staticTiles = true, bool markers = false)
    {
        Camera(new Vector3(-7, 6, -9), new Vector3(0, 1, 2));
        var white = new Material("White", EColor.White);
        var grass = new Material("Grass", EColor.White)
        {
            MainTexture = Texture2D.Generate(64, 64, (u, v) =>
            {
                // The two waves add up to at most 0.75 either way, so green stays within 0.55 ±
                // 0.045 and the grass varies only faintly.
                var n = MathF.Sin(u * 37f) * MathF.Cos(v * 29f) * 0.5f + MathF.Sin((u + v) * 91f) * 0.25f;
                return new EColor(0.36f + n * 0.04f, 0.55f + n * 0.06f, 0.28f + n * 0.03f);
            }),
            TextureTiling = 12,
        };
        Solid("Ground", new Mesh("ground").Plane(Vector3.Zero, 400, 400, EColor.White), grass, Vector3.Zero, isStatic: true);

        // A field of 30 × 30 tiles, two soils in stripes (static, merged).
        var soil = new Material("Soil", EColor.White);
        var tile = new Mesh("tile").Box(new Vector3(0, 0.05f, 0), new Vector3(1.9f, 0.1f, 1.9f), EColor.Hex("#7A5634"));
        var ploughed = new Mesh("ploughed").Box(new Vector3(0, 0.06f, 0), new Vector3(1.9f, 0.12f, 1.9f), EColor.Hex("#4E3520"));
        if (markers)
        {
            // A marker post beside each tile, so some tiles' parts lie over a cell edge from the tile itself (x = 32).
            tile.Cylinder(new Vector3(2.5f, 0.3f, 0), 0.05f, 0.6f, EColor.White);
            // The posts are added to the shared meshes before any tile is created, so each tile
            // carries one. The tile at x 30 has its post at 32.5, on the far side of the edge at
            // 32.
            ploughed.Cylinder(new Vector3(2.5f, 0.3f, 0), 0.05f, 0.6f, EColor.White);
        }
        // Tiles are 1.9 wide and 2 apart, which leaves a gap of 0.1. Every fifth diagonal is
        // ploughed, 180 of the 900 tiles. Repainter finds the tiles by the "Tile" prefix, so
        // renaming them here would leave it with nothing to paint.
        for (var x = 0; x < 30; x++)
            for (var z = 0; z < 30; z++)
                Solid($"Tile{x}_{z}", (x + z) % 5 == 0 ? ploughed : tile, soil, new Vector3(8 + x * 2, 0, 4 + z * 2), isStatic: staticTiles);

        var paint = new Material("Paint", EColor.White);
        Solid("Tractor", Tractor(), paint, new Vector3(0, 0, 2), yaw: 20);
        // Walls reach up to 4, and the two roof wedges, one turned by half a circle, meet over the
        // middle. The door panel is centred at 3.01, just outside the wall at 3, so it stays
        // visible; the yaw of 180 below turns it towards the camera.
        var barn = new Mesh("barn")
            .Box(new Vector3(0, 2, 0), new Vector3(8, 4, 6), EColor.Hex("#A33A2C"))
            .Wedge(new Vector3(0, 5, 1.5f), new Vector3(8.4f, 2, 3), Quaternion.Identity, EColor.Hex("#5A5F66"))
            .Wedge(new Vector3(0, 5, -1.5f), new Vector3(8.4f, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), EColor.Hex("#5A5F66"))
            .Box(new Vector3(0, 1.4f, 3.01f), new Vector3(2.6f, 2.8f, 0.05f), EColor.Hex("#EDE3C8"));
        Solid("Barn", barn, white, new Vector3(-10, 0, 14), yaw: 180, isStatic: true);
        var tree = new Mesh("tree").Cylinder(new Vector3(0, 1, 0), 0.25f, 2, EColor.Hex("#6B4A2B")).Cone(new Vector3(0, 3.5f, 0), 1.6f, 3.5f, EColor.Hex("#2F6B35")).Sphere(new Vector3(0, 2.4f, 0), 1.3f, EColor.Hex("#3A7D3F"));
        for (var i = 0; i < 12; i++) Solid($"Tree{i}", tree, white, new Vector3(-20 + i * 3.5f, 0, 30 + (i % 3) * 2), isStatic: true);
        // The cylinder is turned a quarter about Z so that it lies on its side. Its radius is 0.7
        // and the bales are placed at height 0.7, so they rest on the ground.
        var hay = new Mesh("hay").Cylinder(Vector3.Zero, 0.7f, 1.2f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), EColor.Hex("#D9B650"));
        for (var i = 0; i < 6; i++) Solid($"Bale{i}", hay, white, new Vector3(4 + i * 1.6f, 0.7f, -2));
        var glass = new Material("Glass", new EColor(0.7f, 0.85f, 1f, 0.45f));
        Solid("Window", new Mesh("w").Box(Vector3.Zero, new Vector3(3, 2, 0.1f), EColor.White), glass, new Vector3(-3, 1.5f, 6));

        // The dust and smoke stand at fixed places near the tractor and are not attached to it, so
        // moving the tractor means moving these positions as well.
        var dust = new GameObject("Dust");
        dust.Transform.Position = new Vector3(0.3f, 0.3f, 0.6f);
        dust.AddComponent<ParticleEffect>(p => { p.Style = ParticleStyle.Dust; p.Rate = 60; p.Size = 0.5f; p.Speed = 1.2f; p.Direction = new Vector3(0, 0.5f, -1); });
        var smoke = new GameObject("Smoke");
        smoke.Transform.Position = new Vector3(0.1f, 3.1f, 3.2f);
        smoke.AddComponent<ParticleEffect>(p => { p.Style = ParticleStyle.Smoke; p.Rate = 20; p.Size = 0.3f; p.Speed = 1f; p.Color = new EColor(0.3f, 0.3f, 0.32f, 0.7f); p.SecondColor = new EColor(0.5f, 0.5f, 0.52f, 0.5f); });
        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = new Vector3(6, 1, 0);
        sparks.AddComponent<ParticleEffect>(p => { p.Style = ParticleStyle.Sparks; p.Rate = 80; p.Size = 0.12f; p.Speed = 4; p.Color = new EColor(1, 0.8f, 0.3f); p.SecondColor = new EColor(1, 0.5f, 0.1f); p.Lifetime = 0.6f; });

        var hum = new GameObject("Hum");
        var samples = new float[22050];
        // Fills the buffer with 110 whole waves whose strength falls evenly from 0.2 to almost
        // nothing. Looped, this is heard as a pulse that swells up again at each restart.
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * MathF.Tau * 110 / 22050f) * (1 - i / (float)samples.Length);
        hum.AddComponent<AudioSource>(a => { a.Clip = new AudioClip("hum", samples); a.Loop = true; a.Volume = 0.5f; a.PlayOnAwake = true; });

        BuildPanel();
    }

    private static void BuildModels()
    {
        Camera(new Vector3(-9, 5.5f, -8), new Vector3(0, 0.8f, 3), far: 300);
        Solid("Ground", new Mesh("ground").Plane(Vector3.Zero, 200, 200, EColor.Hex("#6E9B4A")), new Material("Ground", EColor.White), Vector3.Zero, isStatic: true);
        // Runs over the game's own list, so a tractor added there appears here without a change.
        // The trolleys below stand in a second row, 8 units further back.
        for (var i = 0; i < VehicleModels.Tractors.Count; i++)
        {
            var t = VehicleModels.BuildTractor(i, null);
            t.Transform.Position = new Vector3(i * 3.4f - 4, 0, 0);
            t.Transform.Yaw = -35;
        }
        for (var i = 0; i < VehicleModels.Trolleys.Count; i++)
        {
            var t = VehicleModels.BuildTrolley(i, null);
            t.Transform.Position = new Vector3(i * 3.6f - 3, 0, 8);
            t.Transform.Yaw = -35;
        }
    }

    /// <summary>
    /// Builds one widget of many kinds. PanelChanger looks some of them up by path, such as
    /// "HUD/Panel/Title", so their names and parents must match the paths used there.
    /// </summary>
    private static void BuildPanel()
    {
        var canvas = Ui.Canvas("HUD");
        var panel = Ui.Panel(canvas.Transform, "Panel", Anchor.TopLeft, new Vector2(40, 40), new Vector2(620, 300));
        Ui.Text(panel.Transform, "Title", "Field work", Anchor.Top, new Vector2(0, 26), new Vector2(560, 70), 56, Ui.AccentColor, TextAlign.Center, bold: true);
        Ui.Text(panel.Transform, "Body", "Plough the marked field before sunset and bring the harvest to the barn. Fuel: 72 % — Money: € 1,250", Anchor.Top,
            new Vector2(0, 110), new Vector2(560, 120), 30, null, TextAlign.TopLeft);
        // The bar's background has the same place and size as the fill that follows, so the
        // unfilled part shows it. A corner value of 17 is half the height of 34, which rounds the
        // ends fully.
        Ui.Image(panel.Transform, "FuelBack", Anchor.BottomLeft, new Vector2(30, -30), new Vector2(300, 34), new EColor(1, 1, 1, 0.15f), 17);
        var fuel = Ui.Image(panel.Transform, "Fuel", Anchor.BottomLeft, new Vector2(30, -30), new Vector2(300, 34), EColor.Hex("#47B04B"), 17);
        fuel.FillMethod = FillMethod.Horizontal;
        fuel.FillAmount = 0.72f;
        var gauge = Ui.Image(panel.Transform, "Gauge", Anchor.BottomRight, new Vector2(-40, -24), new Vector2(90, 90), Ui.AccentColor, 45);
        gauge.FillMethod = FillMethod.Radial;
        gauge.FillAmount = 0.65f;

        Ui.Button(canvas.Transform, "Start", "START", Anchor.BottomRight, new Vector2(-60, -60), new Vector2(360, 110), onClick: () => { });
        var disabled = Ui.Button(canvas.Transform, "Locked", "LOCKED", Anchor.BottomRight, new Vector2(-60, -190), new Vector2(360, 110), EColor.Hex("#3D6FB6"));
        disabled.Interactable = false;
        Ui.Slider(canvas.Transform, "Volume", Anchor.Bottom, new Vector2(0, -70), new Vector2(520, 46), 0.6f);
        // A picture with rounded corners, a vertical gauge and a locked slider.
        var flag = Ui.Image(canvas.Transform, "Flag", Anchor.TopRight, new Vector2(-60, 60), new Vector2(300, 200), EColor.White, 24);
        flag.Sprite = Texture2D.Generate(60, 40, (u, v) => v < 1 / 3f ? EColor.Hex("#2E6FD1") : v < 2 / 3f ? EColor.White : EColor.Hex("#D13A2E"), "flag");
        flag.OutlineColor = new EColor(0, 0, 0, 0.5f);
        flag.OutlineWidth = 4;
        Ui.Image(canvas.Transform, "TankBack", Anchor.TopRight, new Vector2(-380, 60), new Vector2(50, 200), new EColor(0, 0, 0, 0.35f), 12);
        var tank = Ui.Image(canvas.Transform, "Tank", Anchor.TopRight, new Vector2(-380, 60), new Vector2(50, 200), EColor.Hex("#3FA7E0"), 12);
        tank.FillMethod = FillMethod.Vertical;
        tank.FillAmount = 0.4f;
        tank.GradientBottom = EColor.Hex("#1D5F8A");
        // A turned picture: a steering wheel drawn as a round image, turned 30° clockwise.
        var wheel = Ui.Image(canvas.Transform, "Wheel", Anchor.Left, new Vector2(80, 120), new Vector2(220, 220), EColor.White, 110);
        // The coordinates are moved from 0..1 to -1..1 so that the middle is the origin. The
        // spokes run out to 0.8 and overlap the ring, which starts at 0.78, so no gap shows. The y
        // < 0 test applies to the vertical spoke alone: at x 0, y -0.5 the picture is dark, at x
        // 0, y 0.5 it is clear.
        wheel.Sprite = Texture2D.Generate(64, 64, (u, v) =>
        {
            float x = u * 2 - 1, y = v * 2 - 1, r = MathF.Sqrt(x * x + y * y);
            var rim = r > 0.78f && r < 0.98f;
            var spoke = r < 0.8f && (MathF.Abs(x) < 0.09f && y < 0 || MathF.Abs(y) < 0.09f);
            return rim || spoke || r < 0.2f ? EColor.Hex("#2B2F33") : EColor.Clear;
        }, "wheel");
        wheel.Rotation = 30;
        var locked = Ui.Slider(canvas.Transform, "Locked", Anchor.Bottom, new Vector2(0, -150), new Vector2(520, 46), 0.3f);
        locked.Interactable = false;
        Ui.Text(canvas.Transform, "Speed", "23 km/h", Anchor.BottomLeft, new Vector2(60, -50), new Vector2(400, 90), 72, EColor.White, TextAlign.Left, bold: true);
    }

    /// <summary>Gives one field tile after another the other soil's material, every frame.</summary>
    /// <summary>
    /// Changes the panel scene's widgets once they have stood still long enough to be kept as pictures: a text,
    /// a fill, the slider, a button pressed, a colour, the flag's pixels; then leaves them still again.
    /// </summary>
    private sealed class PanelChanger : Component
    {
        private int _frame;

        protected override void Update()
        {
            // Acts on the 90th update and on no other. A run needs at least 90 frames to reach it,
            // and some more to show the widgets settling again.
            if (++_frame != 90) return;
            var find = Engine.Objects;
            // The lookups assume that BuildPanel has run; a name that no longer matches would stop
            // the probe with a null reference here.
            find.FindByPath("HUD/Panel/Title")!.GetComponent<Label>()!.Text = "Harvest";
            find.FindByPath("HUD/Panel/Fuel")!.GetComponent<Image>()!.FillAmount = 0.3f;
            find.FindByPath("HUD/Volume")!.GetComponent<Slider>()!.Value = 0.1f;
            find.FindByPath("HUD/Start")!.GetComponent<Button>()!.Press();
            find.FindByPath("HUD/TankBack")!.GetComponent<Image>()!.Color = EColor.Hex("#D13A2E");
            var flag = find.FindByPath("HUD/Flag")!.GetComponent<Image>()!.Sprite!;
            // Overwrites the first half of the picture's data in place. Apply comes once, after
            // the last write, so the whole change is handed over together.
            for (var i = 0; i < flag.Pixels.Length / 2; i++) flag.Pixels[i] = 40;
            flag.Apply();
        }
    }

    /// <summary>
    /// Changes one tile's material per update and goes through the list in order, starting again at
    /// the front once all have had their turn. With 900 tiles the first round takes 900 updates;
    /// later rounds assign the material the tiles already have.
    /// </summary>
    private sealed class Repainter : Component
    {
        private List<MeshRenderer>? _tiles;
        private Material? _ploughed;
        private int _next;

        protected override void Update()
        {
            // Searched for on the first update and then kept, so the costly search runs once and
            // tiles created later are not included.
            _tiles ??= Engine.Objects.FindAll<MeshRenderer>().Where(r => r.Name.StartsWith("Tile", StringComparison.Ordinal)).ToList();
            _ploughed ??= new Material("Ploughed", EColor.Hex("#8A6A4A"));
            // With no tiles the remainder below would divide by zero, so the update ends here.
            if (_tiles.Count == 0) return;
            _tiles[_next++ % _tiles.Count].Material = _ploughed;
        }
    }
}
