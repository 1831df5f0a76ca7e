using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Systems;
using Furrow.Game.Level;
using Furrow.Game.State;

namespace Furrow.Game.Replays;

/// <summary>
/// The ghost of a level's best run: a see-through copy of the tractor (and trolley) the best run drove,
/// made of the models' meshes alone — no body, no collider, no rule — placed each frame where the best run's
/// vehicles were after as many seconds of countdown as the player's run has had. It shows while the
/// countdown runs and goes when the best run's track or the player's level ends. The setting "ShowGhosts"
/// (the settings panel's GHOST) switches ghosts off.
/// </summary>
public sealed class GhostCar : Component
{
    public const string ObjectName = "Ghost";
    /// <summary>The ghost's look: one pale, cool, see-through colour (the paint is left out), lit from within.</summary>
    public static readonly Color Tint = new(0.6f, 0.86f, 1f, 0.45f);

    /// <summary>How see-through the ghost is when it sits on the player's tractor (both start on the same spot).</summary>
    public const float OverlapAlpha = 0.06f;
    /// <summary>The ground distance (m) from the player's tractor within which the ghost fades, and from which it is fully shown.</summary>
    public const float FadeNear = 2.5f, FadeFar = 7f;

    public GhostTrack Track = null!;
    /// <summary>The one material every part of the ghost is drawn with; its alpha follows the distance to the player.</summary>
    public Material? Look;
    public GameManager Manager = null!;
    public GameObject Tractor = null!;
    public GameObject? Trolley;

    /// <summary>Whether the ghost is on screen now.</summary>
    public bool Shown => Tractor.ActiveSelf;

    /// <summary>Places the ghost of the stored level's best run into the scene being built, when there is one and ghosts are on.</summary>
    public static GhostCar? Place(Engine.Engine engine, GameManager gm)
    {
        // The player's settings, not the run's: the ghost is no part of the run it drives beside.
        var stored = engine.StoredPrefs;
        if (stored.GetInt(StoredKeys.ShowGhosts, 1) == 0) return null;
        var level = stored.GetInt(StoredKeys.SelectedLevel, 0);
        if (!LevelCatalogue.Has(level) || ReplayLibrary.BestFile(engine, level) is not { } path || !File.Exists(path)) return null;
        Replay best;
        try { best = ReplayFile.Read(path); }
        catch (ReplayRefusedException e)
        {
            Debug.LogWarning($"replays: no ghost in level {level}: its best run ({path}) cannot be played: {e.Message}");
            return null;
        }
        if (best.Ghost.Poses.Count == 0 || best.Header.Level != level) return null;

        var material = new Material("ghost", Tint) { Emission = 0.55f, IgnoreVertexColors = true };
        var root = new GameObject(ObjectName);
        var tractor = CopyLook(At(gm.KDTractors, best.Header.Tractor), root.Transform, "GhostTractor", material);
        var trolley = best.Ghost.Poses.Any(p => p.HasTrolley) ? CopyLook(At(gm.KDTrolleies, best.Header.Trolley), root.Transform, "GhostTrolley", material) : null;
        if (tractor == null) { GameObject.Destroy(root); return null; }
        tractor.SetActive(false);
        trolley?.SetActive(false);
        return root.AddComponent<GhostCar>(g => { g.Track = best.Ghost; g.Manager = gm; g.Tractor = tractor; g.Trolley = trolley; g.Look = material; });
    }

    protected override void LateUpdate()
    {
        if (Manager == null || Manager.IsDestroyed) return;
        var t = Manager.LevelSecondsUsed;
        var show = (Manager.isStartLevelTime || t > 0) && !Manager.HasLevelEnded && t <= Track.Length + 0.5f;
        var pose = Track.At(t);
        Show(Tractor, show);
        Show(Trolley, show && pose.HasTrolley);
        if (!show) return;
        Tractor.Transform.Position = pose.Tractor;
        Tractor.Transform.Yaw = pose.TractorYaw;
        if (Trolley != null && pose.HasTrolley)
        {
            Trolley.Transform.Position = pose.Trolley;
            Trolley.Transform.Yaw = pose.TrolleyYaw;
        }
        // A ghost drawn over the player's own tractor tints it (a red tractor reads pink at every start):
        // it fades while the two share a spot and comes back as they part.
        if (Look != null && Manager.CurrentTractorObject is { } player)
        {
            var d = player.Transform.Position - pose.Tractor;
            Look.Color = Tint with { A = AlphaAt(MathF.Sqrt(d.X * d.X + d.Z * d.Z)) };
        }
    }

    /// <summary>The ghost's alpha at a ground distance from the player's tractor: faint on it, its full tint from <see cref="FadeFar"/> on.</summary>
    public static float AlphaAt(float distance)
    {
        var t = Math.Clamp((distance - FadeNear) / (FadeFar - FadeNear), 0f, 1f);
        return OverlapAlpha + (Tint.A - OverlapAlpha) * t * t * (3 - 2 * t);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    private static GameObject? At(GameObject[] models, int i) => i >= 0 && i < models.Length ? models[i] : null;

    /// <summary>
    /// A copy of what a model shows and nothing else: its shown parts' meshes under the same local placements,
    /// all with the ghost's material. Parts switched off in the model (lights, a second trolley) are left out.
    /// </summary>
    private static GameObject? CopyLook(GameObject? model, Transform parent, string name, Material material)
    {
        if (model == null) return null;
        var copy = new GameObject(name, parent);
        copy.Transform.LocalScale = model.Transform.LocalScale;
        CopyChildren(model.Transform, copy.Transform, material);
        if (model.GetComponent<MeshRenderer>() is { Mesh: { } mesh }) copy.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return copy;
    }

    private static void CopyChildren(Transform from, Transform to, Material material)
    {
        foreach (var child in from.Children)
        {
            if (!child.GameObject.ActiveSelf || !ShowsMesh(child)) continue;
            var node = new GameObject(child.GameObject.Name, to);
            node.Transform.LocalPosition = child.LocalPosition;
            node.Transform.LocalRotation = child.LocalRotation;
            node.Transform.LocalScale = child.LocalScale;
            if (child.GameObject.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: { } mesh })
                node.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
            CopyChildren(child, node.Transform, material);
        }
    }

    private static bool ShowsMesh(Transform t)
    {
        if (t.GameObject.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: not null }) return true;
        foreach (var c in t.Children) if (c.GameObject.ActiveSelf && ShowsMesh(c)) return true;
        return false;
    }
}
