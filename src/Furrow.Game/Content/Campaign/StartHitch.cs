using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Vehicles;
using Furrow.Game.Level;
using Furrow.Game.State;

namespace Furrow.Game.Content.Campaign;

/// <summary>
/// The levels whose trolley starts hitched: its start marker is put exactly behind the selected tractor's
/// tow point (the models differ in length), and for the level being played the trolley's joint is
/// connected to the tractor's body in the scene, so the trailer's start step hitches it.
/// </summary>
public static class StartHitch
{
    public static void Place(IReadOnlyList<LevelParts> levels, IReadOnlyList<GameObject> tractors, IReadOnlyList<GameObject> trolleys, IPrefsStore prefs)
    {
        var level = prefs.GetInt(StoredKeys.SelectedLevel, 0);
        // The pair the level controller will play, by the same rule it uses.
        var t = VehicleChoice.Tractor(prefs, tractors.Count);
        var r = VehicleChoice.Trolley(prefs, trolleys.Count);
        var tractor = tractors[t];
        var trolley = trolleys[r];
        var tow = tractor.FindChild("Hitch")?.Transform.LocalPosition.Z ?? -LevelDesigns.TractorHitch;
        var eye = trolley.FindChild("Hitch")?.Transform.LocalPosition.Z ?? LevelDesigns.TrolleyEye;
        for (var i = 0; i < levels.Count; i++)
        {
            var layout = LevelCatalogue.Get(i + 1).Layout;
            if (!layout.TrolleyHitched) continue;
            var start = levels[i].TractorStart;
            var marker = levels[i].TrolleyStart;
            marker.LocalPosition = start.LocalPosition + start.Forward * (tow - eye);
            marker.LocalRotation = start.LocalRotation;
            if (layout.Level != level) continue;
            tractor.Transform.CopyPlacement(start);
            trolley.Transform.CopyPlacement(marker);
            var body = tractor.GetComponent<Rigidbody>();
            var trailer = trolley.GetComponent<Trailer>();
            if (body != null && trailer != null) trailer.Joint.ConnectedBody = body;
        }
    }
}
