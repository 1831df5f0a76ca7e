using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Vehicles;

namespace Furrow.Benchmarks;

/// <summary>
/// The headless load the frame budget is measured on: 1,000 scenery objects (a tenth of them with a
/// per-frame behaviour, a tenth solid), a 30×30 field of static trigger tiles, and one tractor (the
/// vehicle package's controller) driving circles over the field so tiles are entered and left all the time.
/// </summary>
public static class BusyYard
{
    public const string SceneName = "BusyYard";
    public const int Scenery = 1000;
    public const int TileRows = 30;

    public static Engine.Engine Create()
    {
        var engine = new Engine.Engine(new EngineOptions { RandomSeed = 1 });
        engine.Scenes.Register(SceneName, Build);
        engine.Scenes.LoadSceneNow(SceneName);
        engine.Run(120); // settle: bodies built, the vehicle up to speed
        return engine;
    }

    private static void Build(Engine.Engine engine)
    {
        var props = new GameObject("Props");
        var prop = new Mesh("prop").Box(new Vector3(0, 0.5f, 0), Vector3.One, Color.Hex("#8A6A44"));
        for (var i = 0; i < Scenery; i++)
        {
            var go = new GameObject($"Prop{i}", props.Transform);
            var angle = i * 0.37f;
            var radius = 45f + i % 40;
            go.Transform.Position = new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = prop; r.IsStatic = true; });
            if (i % 10 == 0) go.AddComponent<Spinner>();
            if (i % 10 == 5) go.AddComponent<BoxCollider>();
        }

        var field = new GameObject("Field");
        for (var x = 0; x < TileRows; x++)
            for (var z = 0; z < TileRows; z++)
            {
                var tile = new GameObject($"Tile{x}_{z}", field.Transform) { Tag = "LandTrigger" };
                tile.Transform.Position = new Vector3((x - TileRows / 2f) * 2f, 0, (z - TileRows / 2f) * 2f);
                tile.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2, 0.2f, 2); });
                tile.AddComponent<Tile>();
            }

        // Steering to the right at full throttle draws a circle about 50 m across over the field, for
        // as long as the run lasts.
        var vehicle = new GameObject("Tractor") { Tag = "Player" };
        vehicle.Transform.SetPositionAndRotation(new Vector3(0, 0, 8), MathUtil.Yaw(90));
        vehicle.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 3.5f));
        vehicle.AddComponent<Rigidbody>(b => b.Mass = 3500);
        vehicle.AddComponent<VehicleController>(v => v.StartEngineOnStart = true);
        vehicle.AddComponent<CirclePilot>();
    }

    /// <summary>Scenery that does a little work every frame (a windmill, a flag).</summary>
    public sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation *= MathUtil.Yaw(30 * Time.DeltaTime);
    }

    /// <summary>A field tile that counts how often it was driven over.</summary>
    public sealed class Tile : Component
    {
        public int Visits;
        protected override void OnTriggerEnter(Collider other) => Visits++;
    }

    /// <summary>Holds the accelerator and a constant right turn.</summary>
    public sealed class CirclePilot : Component
    {
        private VehicleController _vehicle = null!;
        protected override void Awake() => _vehicle = GetComponent<VehicleController>()!;
        protected override void Update()
        {
            _vehicle.Throttle = 1;
            _vehicle.Steer = 0.6f;
        }
    }
}
