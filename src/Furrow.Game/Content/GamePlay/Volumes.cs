using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Content.GamePlay;

/// <summary>Trigger volumes and solid blocks of the scene, as named, tagged objects.</summary>
internal static class Volumes
{
    /// <summary>A trigger volume of <paramref name="size"/> centred on the object, on the ground at (x, z).</summary>
    public static GameObject Trigger(Transform parent, string name, string tag, Vector2 at, float yaw, Vector3 size)
    {
        var go = new GameObject(name, parent) { Tag = tag };
        go.Transform.LocalPosition = new Vector3(at.X, 0, at.Y);
        go.Transform.LocalRotation = MathUtil.Yaw(yaw);
        Box(go, new Vector3(0, size.Y / 2, 0), size, trigger: true);
        return go;
    }

    /// <summary>A solid block (tag may be "BarierHit", "AnimalHit" or plain scenery).</summary>
    public static GameObject Solid(Transform parent, string name, string tag, Vector3 position, float yaw, Vector3 size)
    {
        var go = new GameObject(name, parent) { Tag = tag };
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = MathUtil.Yaw(yaw);
        Box(go, new Vector3(0, size.Y / 2, 0), size, trigger: false);
        return go;
    }

    public static BoxCollider Box(GameObject go, Vector3 center, Vector3 size, bool trigger)
        => go.AddComponent<BoxCollider>(b => { b.IsTrigger = trigger; b.Center = center; b.Size = size; });
}
