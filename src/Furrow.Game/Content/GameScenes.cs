using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;

namespace Furrow.Game.Content;

/// <summary>
/// Every scene of the game, registered in one place. The desktop host calls <see cref="Register"/> on
/// its engine and loads <see cref="FirstScene"/>; tests do the same on theirs. A new scene is one
/// more line in <see cref="Register"/>.
/// </summary>
public static class GameScenes
{
    public const string Sandbox = "Sandbox";

    /// <summary>The scene a normal start opens.</summary>
    public static string FirstScene => Sandbox;

    public static void Register(Engine.Engine engine)
    {
        engine.Scenes.Register(Sandbox, BuildStandInSandbox);
        GamePlay.GamePlayScene.Register(engine);
        StandInMenu.RegisterIfMissing(engine);
    }

    // A plain ground with a camera and a title, until the driving sandbox is in place.
    private static void BuildStandInSandbox(Engine.Engine engine)
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Mesh("ground").Box(new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60), Color.Hex("#6E9B4A"));
            r.Material = new Material("ground", Color.White);
            r.IsStatic = true;
        });
        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 8, -14);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();

        var canvas = Ui.Canvas("Canvas");
        Ui.Text(canvas.Transform, "Title", "Furrow", Anchor.Top, new Vector2(0, 40), new Vector2(800, 90), 64, bold: true);
        Services.AdsTryOut.AddTo(canvas.Transform);
    }
}
