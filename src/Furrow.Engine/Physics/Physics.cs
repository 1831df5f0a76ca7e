using Vector3 = System.Numerics.Vector3;

namespace Furrow.Engine.Physics;

/// <summary>Short access to the current engine's physics, for game code.</summary>
public static class Physics
{
    /// <summary>The nearest collider (triggers included) along a ray on the ground plane within <paramref name="maxDistance"/> metres.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
        => Engine.Current.Physics.Raycast(origin, direction, maxDistance, out hit);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, out RaycastHit)"/>, choosing whether triggers count.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers)
        => Engine.Current.Physics.Raycast(origin, direction, maxDistance, out hit, includeTriggers);
}
