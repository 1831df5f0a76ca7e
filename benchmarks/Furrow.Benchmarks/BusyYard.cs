using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Benchmarks;

/// <summary>
/// The headless load the frame budget is measured on: 1,000 scenery objects (a tenth of them with a
/// per-frame behaviour, a tenth solid), a 30×30 field of static trigger tiles, and one vehicle driving
/// a wide circle over the field so tiles are entered and left every frame.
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

        var vehicle = new GameObject("Tractor") { Tag = "Player" };
        vehicle.Transform.Position = new Vector3(0, 0, -12);
        vehicle.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 3.5f));
        vehicle.AddComponent<Rigidbody>(b => b.Mass = 3000);
        vehicle.AddComponent<CircleDriver>();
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

    /// <summary>Drives its body round a circle of 12 m at about 30 km/h, for as long as the run lasts.</summary>
    public sealed class CircleDriver : Component
    {
        private const float Radius = 12f;
        private const float Speed = 8.3f;
        private Rigidbody _body = null!;
        protected override void Awake() => _body = GetComponent<Rigidbody>()!;
        protected override void FixedUpdate()
        {
            var p = _body.Position with { Y = 0 };
            var r = MathF.Max(0.5f, p.Length());
            var outward = p / r;
            var tangent = new Vector3(-outward.Z, 0, outward.X);
            // Along the circle, plus a pull back onto it so the path never drifts off the field.
            _body.Velocity = tangent * Speed + outward * ((Radius - r) * 2f);
            _body.AngularVelocity = Speed / Radius;
        }
    }
}
