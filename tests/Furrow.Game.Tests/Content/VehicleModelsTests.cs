/*
 * Builds the tractor and trolley models by index and checks what other code relies on: the shared
 * name, the child objects looked up by path, and the material on the body. A model whose parts
 * were renamed or moved would still build, and these lookups are what would notice. Each test
 * makes its own engine first, with preferences held in memory.
 */
namespace Furrow.Game.Tests.Content;

using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Game.Content.Models;
using Furrow.Game.State;
using Xunit;

public class VehicleModelsTests
{
    [Fact]
    public void Every_model_carries_its_shared_name_and_the_parts_other_code_looks_up()
    {
        using var engine = new Engine(new EngineOptions { ThrowOnComponentError = true, Prefs = new MemoryPrefsStore() });
        for (var i = 0; i < VehicleNames.TractorCount; i++)
        {
            var t = VehicleModels.BuildTractor(i, null);
            Assert.Equal(VehicleNames.Tractors[i], t.Name);
            foreach (var part in new[] { "Body", "Trim", "Chassis", "Lights", "Flag", "Hitch", "Wheels/WheelFL", "Wheels/WheelRR" })
                Assert.True(t.FindChild(part) != null, $"{t.Name} has no {part}");
            // Lights and flag must exist but start switched off. FindChild has to return them
            // although they are inactive, so they can be reached to be switched on.
            Assert.False(t.FindChild("Lights")!.ActiveSelf);
            Assert.False(t.FindChild("Flag")!.ActiveSelf);
            // The big wheels are bigger than the small ones.
            var rear = t.FindChild("Wheels/WheelRL")!.Transform.LocalPosition.Y;
            // The height of a wheel's centre stands for its size: a wheel resting on the ground
            // has its centre one radius above it, so the higher centre belongs to the bigger
            // wheel.
            var front = t.FindChild("Wheels/WheelFL")!.Transform.LocalPosition.Y;
            Assert.True(rear > front);
        }
        for (var i = 0; i < VehicleNames.TrolleyCount; i++)
        {
            var r = VehicleModels.BuildTrolley(i, null);
            Assert.Equal(VehicleNames.Trolleys[i], r.Name);
            foreach (var part in new[] { "Body", "KDTrolleyAttachPoint", "Cargo", "SupportLeg", "Flag", "Hitch" })
                Assert.True(r.FindChild(part) != null, $"{r.Name} has no {part}");
        }
    }

    [Fact]
    public void A_given_paint_material_is_the_one_the_body_draws_with()
    {
        using var engine = new Engine(new EngineOptions { ThrowOnComponentError = true, Prefs = new MemoryPrefsStore() });
        var paint = new Material("paint", Color.White) { IgnoreVertexColors = true };
        var t = VehicleModels.BuildTractor(2, null, paint);
        Assert.Same(paint, t.FindChild("Body")!.GetComponent<MeshRenderer>()!.Material);
        // The trim must keep a material of its own; if it shared the paint, a change of body
        // colour would recolour it too.
        Assert.NotSame(paint, t.FindChild("Trim")!.GetComponent<MeshRenderer>()!.Material);
    }
}
