/*
 * Checks that the engine's kept lists of live components, and the active camera, stay right while
 * objects are made, moved, switched and destroyed. A full search of the hierarchy is the
 * reference: after a change, Live must give the same components in the same order as FindAll. Two
 * further tests hold the lists to promises about reuse: a list handed out does not change under
 * its reader for a while, and looking one up allocates nothing once the engine has warmed up.
 */
using Furrow.Engine.Rendering;

namespace Furrow.Engine.Tests;

/// <summary>The kept lists of live components must follow every change of the hierarchy, like a fresh search.</summary>
public sealed class LiveListTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Has no behaviour; it only gives the lists a type that nothing else in the scene uses.
    /// </summary>
    private sealed class Marker : Component { }

    /// <summary>
    /// Compares order as well as contents, so a list with the right components in the wrong places
    /// fails too.
    /// </summary>
    private void AssertMatchesSearch()
        => Assert.Equal(_engine.Objects.FindAll<Marker>().ToList(), _engine.Objects.Live<Marker>().ToList());

    [Fact]
    public void Live_list_follows_creation_removal_activation_and_reparenting()
    {
        _engine.Scenes.Register("S", _ => { });
        _engine.Scenes.LoadSceneNow("S");
        var a = new GameObject("A").AddComponent<Marker>();
        var holder = new GameObject("Holder");
        var b = new GameObject("B", holder.Transform).AddComponent<Marker>();
        Assert.Equal(new[] { a, b }, _engine.Objects.Live<Marker>());

        // The steps build on each other and must keep this order: the copy, for example, contains
        // a Marker only because one was added to the holder earlier. Destroying steps also run a
        // frame, since removal happens there.
        var steps = new (string What, Action Change)[]
        {
            ("parent switched off", () => holder.SetActive(false)),
            ("parent switched on", () => holder.SetActive(true)),
            ("moved under an inactive object", () => { var off = new GameObject("Off"); off.SetActive(false); a.Transform.SetParent(off.Transform); }),
            ("moved back to the top", () => a.Transform.SetParent(null)),
            ("component added", () => holder.AddComponent<Marker>()),
            ("component removed", () => { GameObject.Destroy(b); _engine.Step(1 / 60f); }),
            ("object destroyed", () => { GameObject.Destroy(a.GameObject); _engine.Step(1 / 60f); }),
            ("copy made", () => GameObject.Instantiate(holder, null)),
            ("scene changed", () => _engine.Scenes.LoadSceneNow("S")),
        };
        foreach (var (what, change) in steps)
        {
            change();
            // Rethrown with the step's name, as the bare list difference would not say which
            // change was missed.
            try { AssertMatchesSearch(); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"after '{what}': {e.Message}"); }
        }
        // The last step loaded the scene again and its build makes nothing, so no earlier marker
        // may survive.
        Assert.Empty(_engine.Objects.Live<Marker>());
    }

    [Fact]
    public void A_list_handed_out_keeps_its_contents_to_the_end_of_the_next_frame()
    {
        _engine.Scenes.Register("S", _ => { });
        _engine.Scenes.LoadSceneNow("S");
        var first = new GameObject("First").AddComponent<Marker>();
        var held = _engine.Objects.Live<Marker>();
        // Changes in the frame it was handed out in and in the next: the list read all along stays as it was.
        for (var frame = 0; frame < 2; frame++)
        {
            // Several changes and lookups in one frame make the list be renewed repeatedly, which
            // would expose a spare list being reused while still held.
            for (var i = 0; i < 3; i++)
            {
                var made = new GameObject("Made").AddComponent<Marker>();
                AssertMatchesSearch();
                GameObject.Destroy(made.GameObject);
                // Added and switched off at once, so it must not appear among the live markers.
                new GameObject("Off").AddComponent<Marker>().GameObject.SetActive(false);
                AssertMatchesSearch();
                Assert.Equal(new[] { first }, held);
            }
            _engine.Step(1 / 60f);
            AssertMatchesSearch();
            Assert.Equal(new[] { first }, held);
        }
        // The held list is no longer read here, as its time is over; only a fresh lookup has to be
        // right.
        AssertMatchesSearch();
    }

    private sealed class Churn : Component
    {
        private GameObject? _last;
        public GameObject? Blinking;

        // Something made and something destroyed every frame, and an object switched off and on.
        protected internal override void Update()
        {
            // Removes the object made in the frame before, so one Puff is left after each step.
            if (_last != null) GameObject.Destroy(_last);
            _last = new GameObject("Puff");
            _last.AddComponent<Marker>();
            // The blinking object carries a Camera, so the camera list changes every frame along
            // with the marker list.
            Blinking?.SetActive(!Blinking.ActiveSelf);
        }
    }

    [Fact]
    public void Looking_up_live_lists_allocates_nothing_in_frames_that_make_and_destroy_things()
    {
        _engine.Scenes.Register("S", _ =>
        {
            // These 50 stay throughout; with the one current Puff they make the 51 expected below.
            for (var i = 0; i < 50; i++) new GameObject("Still").AddComponent<Marker>();
            new GameObject("Camera").AddComponent<Camera>();
            var blinking = new GameObject("Blinking");
            blinking.AddComponent<Camera>();
            new GameObject("Churn").AddComponent<Churn>(c => c.Blinking = blinking);
        });
        _engine.Scenes.LoadSceneNow("S");
        long allocated = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            _engine.Step(1 / 60f);
            // Measured after Step and before the asserts, so only the two lookups count, not what
            // Churn or xUnit allocate.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var markers = _engine.Objects.Live<Marker>();
            var camera = _engine.Render.ActiveCamera(_engine);
            var after = GC.GetAllocatedBytesForCurrentThread();
            Assert.Equal(51, markers.Count);
            // The plain Camera object is never switched off, so there is a camera even in frames
            // where the blinking one is off.
            Assert.NotNull(camera);
            if (frame >= 10) allocated += after - before; // the first frames fill the spare lists
        }
        Assert.Equal(0, allocated);
        AssertMatchesSearch();
    }

    [Fact]
    public void Active_camera_follows_enabling_depth_and_destruction()
    {
        _engine.Scenes.Register("S", _ => { });
        _engine.Scenes.LoadSceneNow("S");
        var low = new GameObject("Low").AddComponent<Camera>(c => c.Depth = 0);
        var high = new GameObject("High").AddComponent<Camera>(c => c.Depth = 5);
        Assert.Same(high, _engine.Render.ActiveCamera(_engine));
        high.Enabled = false;
        Assert.Same(low, _engine.Render.ActiveCamera(_engine));
        high.Enabled = true;
        // Depth is changed on a live camera: 9 now beats 5, so the choice cannot rest on the depth
        // at creation.
        low.Depth = 9;
        Assert.Same(low, _engine.Render.ActiveCamera(_engine));
        // The camera component is still enabled, but its object is inactive, which is enough to
        // rule it out.
        low.GameObject.SetActive(false);
        Assert.Same(high, _engine.Render.ActiveCamera(_engine));
        GameObject.Destroy(high.GameObject);
        _engine.Step(1 / 60f);
        // Low is inactive and High destroyed, so the result is null and not the last camera used.
        Assert.Null(_engine.Render.ActiveCamera(_engine));
    }
}
