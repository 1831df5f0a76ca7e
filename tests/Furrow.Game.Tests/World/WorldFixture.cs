using System.Numerics;
using System.Reflection;
using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Engine.Vehicles;
using Furrow.Game.Level;
using Furrow.Game.State;
using Furrow.Game.World;

namespace Furrow.Game.Tests.World;

/// <summary>
/// A small gameplay scene for the world's rules: a level controller whose scene references are plain
/// placeholder objects (named after their fields), one tractor with its rules, and whatever a test adds.
/// Contacts go through the real physics: <see cref="Touch"/> drives the tractor onto an object and off again.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    public const string SceneName = "WorldFixture";
    public Furrow.Engine.Engine Engine { get; }
    public GameManager Gm { get; private set; } = null!;
    public GameObject Tractor { get; private set; } = null!;
    public KDPlayer Player { get; private set; } = null!;
    public VehicleController Vehicle { get; private set; } = null!;
    public FollowCamera FollowCamera { get; private set; } = null!;
    public DashboardInputs Dashboard { get; private set; } = null!;
    public KDSoundManager Sounds { get; private set; } = null!;
    /// <summary>Far from everything, where the tractor waits between contacts.</summary>
    public static readonly Vector3 Parking = new(-200, 0, -200);

    private readonly Action<WorldFixture>? _build;

    private WorldFixture(int level, Action<WorldFixture>? build, Action<Furrow.Engine.Engine>? prefs)
    {
        Engine = new Furrow.Engine.Engine(new EngineOptions { ThrowOnComponentError = true });
        Engine.Prefs.SetInt(StoredKeys.SelectedLevel, level);
        prefs?.Invoke(Engine);
        _build = build;
        Engine.Scenes.Register(SceneName, _ => Build());
        Engine.Scenes.LoadSceneNow(SceneName);
        Engine.Step(1 / 60f);
    }

    public static WorldFixture Start(int level, Action<WorldFixture>? build = null, Action<Furrow.Engine.Engine>? prefs = null)
        => new(level, build, prefs);

    public void Dispose() => Engine.Dispose();

    private void Build()
    {
        var gmObject = new GameObject("GameManager");
        var canvas = Ui.Canvas("KDCanvas", 10);
        Dashboard = canvas.AddComponent<DashboardInputs>();
        Gm = gmObject.AddComponent<GameManager>(gm => FillReferences(gm, gmObject.Transform, canvas.Transform));
        Gm.KDCanvas = canvas;
        // Guide arrows for the levels that have them, given as the gameplay scene gives them (named pairs included).
        GameObject? Arrow(LevelInfo l, string which) => l.Arrows == null ? null : Placeholder(canvas.Transform, l.ObjectName + which);
        Gm.SetGuideArrows(LevelCatalogue.All.Select(l => Arrow(l, "Arrow01")).ToArray(), LevelCatalogue.All.Select(l => Arrow(l, "Arrow02")).ToArray());

        var camera = new GameObject("KDFollowCamera");
        FollowCamera = camera.AddComponent<FollowCamera>();
        new GameObject("Camera", camera.Transform).AddComponent<Camera>();
        Gm.KDFollowCamera = camera;

        var sound = new GameObject("Sounds");
        Sounds = sound.AddComponent<KDSoundManager>(s =>
        {
            s.KDAttachTrailorSound = Source(sound, "attach");
            s.KDLevelCompleteSound = Source(sound, "complete");
            s.KDLevelFailSound = Source(sound, "fail");
        });

        Tractor = new GameObject(VehicleNames.Tractors[0]);
        Tractor.Transform.Position = Parking;
        Tractor.AddComponent<Rigidbody>(r => r.Mass = 3000);
        Tractor.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 1, 0); b.Size = new Vector3(2, 2, 4); });
        Vehicle = Tractor.AddComponent<VehicleController>();
        Player = Tractor.AddComponent<KDPlayer>(p => { p.CameraDistance = 9; p.CameraHieght = 4; p.FieldTrigger = Placeholder(Tractor.Transform, "FieldTrigger"); });
        Dashboard.Vehicle = Vehicle;
        Tractor.SetActive(false);
        Gm.KDTractors = new[] { Tractor };
        Gm.KDTractorsLights = new[] { Placeholder(Tractor.Transform, "Lights") };

        _build?.Invoke(this);
    }

    private static AudioSource Source(GameObject owner, string name)
        => new GameObject(name, owner.Transform).AddComponent<AudioSource>(a => a.Clip = new AudioClip(name, new float[2205]));

    /// <summary>Every object, transform and widget reference of the controller gets a hidden placeholder of its name.</summary>
    private static void FillReferences(GameManager gm, Transform holder, Transform canvas)
    {
        foreach (var f in typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? value = null;
            if (f.FieldType == typeof(GameObject)) value = Placeholder(canvas, f.Name);
            else if (f.FieldType == typeof(Transform)) value = new GameObject(f.Name, holder).Transform;
            else if (f.FieldType == typeof(Label)) value = Ui.Text(canvas, f.Name, "", Anchor.Center, Vector2.Zero, new Vector2(100, 40));
            else if (f.FieldType == typeof(Image)) value = Ui.Image(canvas, f.Name, Anchor.Center, Vector2.Zero, new Vector2(100, 40), Color.White);
            else if (f.FieldType == typeof(Button)) value = Ui.Button(canvas, f.Name, "", Anchor.Center, Vector2.Zero, new Vector2(100, 40));
            if (value != null) f.SetValue(gm, value);
        }
    }

    public static GameObject Placeholder(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        Ui.Place(go, Anchor.Center, Vector2.Zero, new Vector2(10, 10));
        go.SetActive(false);
        return go;
    }

    // ---------------- driving the scene ----------------

    public void Frames(int n = 1) => Engine.Run(n);
    public void Seconds(float s) => Engine.RunSeconds(s);

    /// <summary>Puts the tractor on a spot, lets physics notice, then takes it back to the parking spot.</summary>
    public void Touch(GameObject target, bool leave = true)
    {
        Place(target.Transform.Position);
        if (leave) Place(Parking);
    }

    public void Place(Vector3 position)
    {
        Tractor.Transform.Position = position;
        Frames(3);
    }

    /// <summary>A static trigger volume with a tag, far enough from everything else.</summary>
    public static GameObject Volume(string name, string tag, Vector3 at, Vector3 size, bool trigger = true)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = trigger; b.Size = size; });
        return go;
    }

    /// <summary>
    /// Puts the tractor in reverse (or forward) gear as the driver would, by holding the brake (or the
    /// accelerator) at a stop, then freezes it where it stands so the test keeps control of its place.
    /// </summary>
    public void SetGear(bool reverse)
    {
        var body = Tractor.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        Vehicle.StartEngine();
        Vehicle.CurrentSpeed = 0;
        if (reverse) Dashboard.SetBrake(true); else Dashboard.SetAccelerator(true);
        var frames = 0;
        while (Vehicle.IsReversing != reverse && frames++ < 10) Frames(1);
        Dashboard.ReleaseAll();
        Frames(1);
        Vehicle.CurrentSpeed = 0;
        body.IsKinematic = true;
    }

    public int Running(string sequence) => Engine.Sequences.Running.Count(s => s.IsRunning && s.Name == sequence && s.Owner == Gm);
    public bool CompletedStarted => GameManager.isLevelCompleted;
    public int Played(string clip) => Engine.Audio.PlayHistory.Count(c => c == clip);
}
