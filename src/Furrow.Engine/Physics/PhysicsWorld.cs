namespace Furrow.Engine.Physics;

/// <summary>The engine's physics world on the ground plane.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    internal PhysicsWorld(Engine engine) { _engine = engine; }

    /// <summary>One physics step of <paramref name="dt"/> game seconds, then the queued contact callbacks.</summary>
    internal void Step(float dt) { _ = _engine; _ = dt; }

    internal void OnSceneUnloaded() { }
}
