/*
 * Checks how stored preferences choose a vehicle's paint and flag when its scene loads, and that
 * materials keep a paint across scenes. Preferences have to be written before the scene is loaded,
 * because the paint component reads them as it starts. The Vehicle helper builds a small vehicle
 * with hand-made textures, while the last two tests go through the game's own VehiclePaints and
 * PaintLibrary.
 */
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Art;
using Furrow.Game.State;
using Furrow.Game.World;
using Xunit;

namespace Furrow.Game.Tests.World;

public sealed class PaintTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case has its own engine and
    /// preferences, and nothing stored by one is seen by another.
    /// </summary>
    private readonly Furrow.Engine.Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    /// <summary>A vehicle with two materials of three paints each, and a flag; started by loading the scene.</summary>
    private (KDChangeTextures Paint, Material Body, Material Trim, Texture2D[] BodyTex, Texture2D[] TrimTex, GameObject Flag) Vehicle(string name = "Tractor01")
    {
        // Both are filled in by the scene's build callback, which runs inside LoadSceneNow. Only
        // after that call do the null-forgiving returns below hold.
        KDChangeTextures? paint = null;
        GameObject? flag = null;
        var body = new Material("body", Color.White);
        var trim = new Material("trim", Color.White);
        // Three shades of red, 0.25, 0.5 and 0.75. Index 0 is paint 1, which is why the tests
        // expect an index one below the paint number.
        var bodyTex = Enumerable.Range(1, 3).Select(i => Texture2D.Solid(new Color(i / 4f, 0, 0), "body" + i)).ToArray();
        var trimTex = Enumerable.Range(1, 3).Select(i => Texture2D.Solid(new Color(0, i / 4f, 0), "trim" + i)).ToArray();
        _engine.Scenes.Register("Garage", _ =>
        {
            var v = new GameObject(name);
            flag = new GameObject("Flag", v.Transform);
            paint = v.AddComponent<KDChangeTextures>(c =>
            {
                c.KDTractorFlag = flag;
                c.VehicleData1 = new[] { new VehicleData(body, bodyTex), new VehicleData(trim, trimTex) };
            });
        });
        _engine.Scenes.LoadSceneNow("Garage");
        return (paint!, body, trim, bodyTex, trimTex, flag!);
    }

    [Theory]
    [InlineData(null, 0)]   // never painted
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void Stored_skin_picks_the_texture_for_main_and_emission(int? stored, int expectedIndex)
    {
        // Null leaves the key unwritten. Paints are numbered from 1, so a stored 3 gives index 2,
        // and 0 or no value falls to the first paint.
        if (stored.HasValue) _engine.Prefs.SetInt("Tractor01CurrentSkin", stored.Value);
        var v = Vehicle();
        Assert.Same(v.BodyTex[expectedIndex], v.Body.MainTexture);
        Assert.Same(v.BodyTex[expectedIndex], v.Body.GetTexture("_EmissionMap"));
        Assert.Same(v.TrimTex[expectedIndex], v.Trim.MainTexture);
        Assert.Same(v.TrimTex[expectedIndex], v.Trim.GetTexture("_EmissionMap"));
        // The test never writes this key, and the default asked for is 0, so a 1 shows that
        // loading the vehicle marked its first paint.
        Assert.Equal(1, _engine.Prefs.GetInt("Tractor01Skin1Locked", 0));
    }

    [Fact]
    public void Paint_beyond_the_list_keeps_the_current_paint_and_logs()
    {
        var v = Vehicle();
        // Moves off the first paint beforehand, so that keeping paint 2 (index 1) can be told from
        // falling back to paint 1 when 9 is refused.
        v.Paint.SelectCurrentTexture(2);
        v.Paint.SelectCurrentTexture(9);
        Assert.Same(v.BodyTex[1], v.Body.MainTexture);
        Assert.Same(v.TrimTex[1], v.Trim.GetTexture("_EmissionMap"));
        Assert.Contains(_engine.Log.Lines, l => l.Contains("paint 9", StringComparison.Ordinal) && l.Contains("body", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 1, 1, false)] // "SelectedFlag" absent reads 0: flag 1's keys do not count
    [InlineData(false, 0, 0, true)]  // …unless the vehicle's keys for flag 0 are both 1
    [InlineData(true, 2, 2, true)]
    [InlineData(true, 2, 3, false)]  // shown flag differs from the unlocked one
    public void Flag_follows_the_stored_flag_rule(bool storeSelected, int lockedFlag, int shownFlag, bool expectShown)
    {
        // The flag is shown only if both of its keys are 1 for the selected number. With 2
        // selected, Flag2Locked = 1 and isFlag3Show = 1, the show key for flag 2 is missing and
        // the flag stays hidden.
        if (storeSelected) _engine.Prefs.SetInt(StoredKeys.SelectedFlag, 2);
        _engine.Prefs.SetInt($"Tractor01Flag{lockedFlag}Locked", 1);
        _engine.Prefs.SetInt($"Tractor01isFlag{shownFlag}Show", 1);
        var v = Vehicle();
        Assert.Equal(expectShown, v.Flag.ActiveSelf);
    }

    [Fact]
    public void Shared_materials_carry_a_paint_into_the_next_scene_and_names_keep_paints_apart()
    {
        // Only Tractor01 has a stored paint: 4 gives index 3, while Tractor02 has no key and gets
        // index 0.
        _engine.Prefs.SetInt("Tractor01CurrentSkin", 4);
        KDChangeTextures? a = null, b = null;
        _engine.Scenes.Register("Menu", _ =>
        {
            a = VehiclePaints.AddPaintComponent(new GameObject("Tractor01"), null);
            b = VehiclePaints.AddPaintComponent(new GameObject("Tractor02"), null);
        });
        _engine.Scenes.LoadSceneNow("Menu");
        var t1 = VehiclePaints.For("Tractor01");
        var t2 = VehiclePaints.For("Tractor02");
        Assert.Same(t1.BodyTextures[3], t1.Body.MainTexture);
        Assert.Same(t2.BodyTextures[0], t2.Body.MainTexture);

        b!.SelectCurrentTexture(5);
        // The next scene holds no vehicle, so no component can set the paint again. What the
        // materials show afterwards comes from the set that VehiclePaints.For keeps for each name.
        _engine.Scenes.Register("Play", _ => { });
        _engine.Scenes.LoadSceneNow("Play");
        Assert.Same(VehiclePaints.For("Tractor02"), t2);
        Assert.Same(t2.BodyTextures[4], t2.Body.MainTexture);
        Assert.Same(t2.TrimTextures[4], t2.Trim.GetTexture("_EmissionMap"));
        _ = a;
    }

    [Fact]
    public void Every_vehicle_has_at_least_eight_distinct_paints()
    {
        Assert.True(PaintLibrary.PaintCount >= 8);
        foreach (var name in VehicleNames.Tractors.Concat(VehicleNames.Trolleys))
        {
            var tex = PaintLibrary.Textures(VehiclePaints.PaletteFor(name));
            // Compares each pair once, 28 pairs for eight paints. Pixels are compared and not
            // references, as two separate textures could still look alike.
            for (var i = 0; i < tex.Length; i++)
                for (var j = i + 1; j < tex.Length; j++)
                    Assert.False(tex[i].Pixels.AsSpan().SequenceEqual(tex[j].Pixels), $"{name}: paints {i + 1} and {j + 1} look the same");
        }
        // Different vehicles do not all share one factory colour.
        Assert.Equal(VehicleNames.Tractors.Count, VehicleNames.Tractors.Select(n => PaintLibrary.Swatch(VehiclePaints.PaletteFor(n), 0)).Distinct().Count());
    }
}
