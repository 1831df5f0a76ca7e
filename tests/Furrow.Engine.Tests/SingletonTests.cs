/*
 * Checks the two ways a Singleton subclass can live. Board names the copy woken last and goes with
 * its scene, while Holder overrides KeepAcrossScenes, keeps its first copy across loads and is
 * made on demand. The tests build copies inside registered scenes, load those scenes, and read the
 * static accessors, which answer for the engine that is current.
 */
namespace Furrow.Engine.Tests;

public sealed class SingletonTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    private sealed class Board : Singleton<Board>
    {
        public static Board? Instance => Live;
    }

    private sealed class Holder : Singleton<Holder>
    {
        public static Holder Instance => GetOrCreate("Holder");
        public static Holder? InstanceOrNull => Live;
        /// <summary>
        /// Makes the inherited duplicate flag readable by the tests.
        /// </summary>
        public bool Duplicate => IsDuplicate;
        protected override bool KeepAcrossScenes => true;
    }

    [Fact]
    public void A_scene_copy_is_the_last_woken_and_leaves_with_its_scene()
    {
        Board? first = null, second = null;
        _engine.Scenes.Register("A", _ => { first = new GameObject("B1").AddComponent<Board>(); second = new GameObject("B2").AddComponent<Board>(); });
        _engine.Scenes.Register("Empty", _ => { });
        _engine.Scenes.LoadSceneNow("A");
        Assert.Same(second, Board.Instance);

        // Destroying a copy that is not the current one must not clear the accessor.
        GameObject.Destroy(first!.GameObject); // not the one named: it stays
        _engine.Step(1 / 60f);
        Assert.Same(second, Board.Instance);

        _engine.Scenes.LoadSceneNow("Empty");
        Assert.Null(Board.Instance);
    }

    [Fact]
    public void A_persistent_holder_keeps_the_first_copy_across_loads_and_a_later_copy_removes_itself()
    {
        Holder? first = null, later = null;
        _engine.Scenes.Register("A", _ =>
        {
            // The holder starts under a parent to show that it is moved to the root; otherwise it
            // would depend on an object that belongs to the scene.
            var parent = new GameObject("Parent");
            first = new GameObject("H1", parent.Transform).AddComponent<Holder>();
        });
        _engine.Scenes.Register("B", _ => later = new GameObject("H2").AddComponent<Holder>());
        _engine.Scenes.LoadSceneNow("A");
        Assert.Same(first, Holder.InstanceOrNull);
        Assert.Null(first!.Transform.Parent);

        _engine.Scenes.LoadSceneNow("B");
        // The later copy is examined after a step, once its removal has gone through.
        _engine.Step(1 / 60f);
        Assert.Same(first, Holder.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(later!.Duplicate);
        Assert.True(later.IsDestroyed);
        Assert.False(first.Duplicate);
    }

    [Fact]
    public void A_holder_asked_for_twice_in_one_build_is_made_once()
    {
        Holder? a = null, b = null;
        // The second request comes while the scene is still being built, and must find the copy
        // that the first one made.
        _engine.Scenes.Register("A", _ => { a = Holder.Instance; b = Holder.Instance; });
        _engine.Scenes.LoadSceneNow("A");
        Assert.Same(a, b);
        Assert.Single(_engine.Objects.FindAll<Holder>(includeInactive: true));
    }

    [Fact]
    public void Each_engine_has_its_own_copy()
    {
        var mine = new GameObject("H").AddComponent<Holder>();
        // Creating an engine makes it the current one, so the holder of the first engine is out of
        // sight here.
        using (var other = new Engine(new EngineOptions { ThrowOnComponentError = true }))
        {
            Assert.Null(Holder.InstanceOrNull);
            var theirs = Holder.Instance;
            Assert.NotSame(mine, theirs);
        }
        // The first engine has to be made current again before the static accessor can find its
        // copy.
        _engine.MakeCurrent();
        Assert.Same(mine, Holder.InstanceOrNull);
    }
}
