/*
 * Assembles two scripted scenes as object trees: one that opens a level beside its waiting
 * tractor, and one that closes a level at its finish. In both, offsets given as side, up and
 * forward become positions around an anchor, a camera gets a start and an end marker, and walkers
 * get waypoints to follow. Only objects and settings are created here; the movement is left to the
 * components added. The opening scene reads the tractor and trolley markers, so those must exist
 * before it is built.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Content.Models;
using Furrow.Game.Level;

namespace Furrow.Game.Content.GamePlay;

/// <summary>
/// The short scripted scenes: the driver walks out to the tractor (with a cow, a helper or the tanker
/// crew, as the level's <see cref="CutSceneSetup.Cast"/> says) while a camera glides past, then play begins.
/// </summary>
internal static class CutSceneBuilder
{

    public static GameObject Build(Transform levelRoot, LevelLayout layout, CutSceneSetup cutScene, LevelParts parts)
    {
        var tl = new GameObject("TimeLine", levelRoot);
        var s = parts.TractorStart;
        var yaw = layout.Tractor.Yaw;
        // Turns an offset in the tractor's own frame into a position under the level root: with
        // yaw 0 and the tractor at (5, 0, 20), At(-10, 3.8f, 10) gives (-5, 3.8, 30).
        Vector3 At(float side, float up, float forward) => s.LocalPosition + Vector3.Transform(new Vector3(side, up, forward), MathUtil.Yaw(yaw));
        var look = At(0, 1.2f, 0);

        // Camera: from a wide view ahead of the tractor round to the driver's side.
        var camStart = Marker(tl.Transform, "CameraStart", At(-10, 3.8f, 10), look);
        var camEnd = Marker(tl.Transform, "CameraTarget", At(-6, 2.4f, -5), look);
        var cam = new GameObject("CutSceneCamera", tl.Transform);
        cam.AddComponent<Camera>(c => { c.Depth = 10; c.FieldOfView = 50; c.FarClip = 900; });
        cam.AddComponent<KDCameraMovement>(m => { m.KDStartPosition = camStart; m.KDTarget = camEnd; m.Speed = 0.32f; });

        var walkers = new List<KDDriverWalk>();
        // The same driver who then sits in the cab, in the same shirt.
        var driver = Walker(tl.Transform, "Driver", m => Props.Farmer(new MeshKit(m), VehicleModels.DriverShirt),
            new[] { At(-15, 0, 11), At(-8, 0, 5), At(-2.6f, 0, 0.6f), At(-1.3f, 0, -0.5f) });
        walkers.Add(driver);

        switch (cutScene.Cast)
        {
            case CutSceneCast.CowAndFarmhand:
                var trolley = parts.TrolleyStart.LocalPosition;
                // The tractor's sideways axis. Cow and farmhand stop 3.2 and 2.2 along its
                // negative direction from the trolley's marker, so their paths end beside the
                // trolley wherever the layout puts it.
                var side = Vector3.Transform(Vector3.UnitX, MathUtil.Yaw(yaw));
                walkers.Add(Walker(tl.Transform, "Cow", m => Props.Cow(new MeshKit(m), 0), new[] { At(-18, 0, -2), At(-9, 0, -4), trolley - side * 3.2f }));
                walkers.Add(Walker(tl.Transform, "Farmhand", m => Props.Farmer(new MeshKit(m), Color.Hex("#6D4C8C")), new[] { At(-17, 0, -1), At(-8, 0, -3), trolley - side * 2.2f + new Vector3(0, 0, 1) }));
                break;
            case CutSceneCast.LoadingHelper:
                walkers.Add(Walker(tl.Transform, "Helper", m => Props.Farmer(new MeshKit(m), Color.Hex("#8A5A2B")), new[] { At(12, 0, -12), At(5, 0, -8), At(2.5f, 0, -6) }));
                break;
            case CutSceneCast.TowingHelper:
                walkers.Add(Walker(tl.Transform, "Helper", m => Props.Farmer(new MeshKit(m), Color.Hex("#2E6DB4")), new[] { At(10, 0, 8), At(4, 0, -4), At(2.6f, 0, -6.5f) }));
                break;
        }

        // Only the driver is listed for hiding, because he is also shown on the cab's seat; the
        // other walkers have no such double.
        tl.AddComponent<CutScenePlayer>(p => { p.Duration = cutScene.Seconds; p.HideWhenArrived = new[] { driver }; });
        tl.SetActive(true); // shown with its level object when OK is pressed
        return tl;
    }

    /// <summary>The closing scene (<see cref="LevelInfo.ClosingScene"/>): the farmer comes out to greet the driver at the finish.</summary>
    public static GameObject BuildLevel05Closing(Transform? parent, LevelLayout layout)
    {
        var tl = new GameObject("KDLevel05TimeLine", parent);
        // A layout without a finish is refused with an exception, since the camera, farmer and
        // child are all placed relative to it.
        var finish = layout.Finish ?? throw new ArgumentException($"level {layout.Level} has no finish to close at", nameof(layout));
        var f = new Vector3(finish.X, 0, finish.Z);
        var yaw = finish.Yaw;
        Vector3 At(float side, float up, float forward) => f + Vector3.Transform(new Vector3(side, up, forward), MathUtil.Yaw(yaw));
        var look = At(0, 1.5f, 2);
        var camStart = Marker(tl.Transform, "CameraStart", At(14, 9, 18), look);
        var camEnd = Marker(tl.Transform, "CameraTarget", At(6, 2.5f, 9), look);
        var cam = new GameObject("ClosingCamera", tl.Transform);
        cam.AddComponent<Camera>(c => { c.Depth = 10; c.FieldOfView = 50; c.FarClip = 900; });
        cam.AddComponent<KDCameraMovement>(m => { m.KDStartPosition = camStart; m.KDTarget = camEnd; m.Speed = 0.3f; });
        Walker(tl.Transform, "Farmer", m => Props.Farmer(new MeshKit(m), Color.Hex("#2F7D32")), new[] { At(4, 0, 16), At(3, 0, 9), At(2.2f, 0, 4) });
        Walker(tl.Transform, "Child", m => Props.Farmer(new MeshKit(m).At(Vector3.Zero, 0, 0.6f), Color.Hex("#F2B33D")), new[] { At(6, 0, 16), At(5, 0, 10), At(3.6f, 0, 5) });
        // With a null parent nothing above would keep the scene hidden, so it is switched off
        // itself and must be activated to play.
        tl.SetActive(false);
        return tl;
    }

    private static Transform Marker(Transform parent, string name, Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        // Both points are in the parent's space and must differ, because a zero vector gives no
        // direction to look along.
        go.Transform.LocalRotation = MathUtil.LookRotation(lookAt - at, Vector3.UnitY);
        return go.Transform;
    }

    private static KDDriverWalk Walker(Transform parent, string name, Action<Mesh> draw, Vector3[] path)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = path[0];
        var mesh = new Mesh(name);
        draw(mesh);
        MeshKit.Show(go, mesh, isStatic: false);
        // The first path entry is the starting place and gets no waypoint: the driver's four
        // entries give three, DriverPoint1 to DriverPoint3.
        var points = new Transform[path.Length - 1];
        for (var i = 1; i < path.Length; i++)
        {
            // Waypoints hang under the walker's parent, not under the walker, or they would move
            // along with it and never be reached.
            var p = new GameObject(name + "Point" + i, parent);
            p.Transform.LocalPosition = path[i];
            points[i - 1] = p.Transform;
        }
        return go.AddComponent<KDDriverWalk>(w => w.KDDriverPath = points);
    }
}
