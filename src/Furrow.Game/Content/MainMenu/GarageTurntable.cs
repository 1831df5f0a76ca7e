using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Models;
using Furrow.Game.State;

namespace Furrow.Game.Content.MainMenu;

/// <summary>The garage workshop's turntable: the vehicles the two garages show.</summary>
internal static class GarageTurntable
{
    /// <summary>The five tractors on the turntable and, behind each, the holder of the trolleys it can pull.</summary>
    public static (GameObject[] Tractors, GameObject[] Holders) Place(GameObject turntable, GarageTuning tuning)
    {
        turntable.AddComponent<Animator>(a => a.Motions.Add(new SpinMotion { Target = turntable.Transform, Axis = Vector3.UnitY, DegreesPerSecond = 14 }));
        var tractors = new GameObject[VehicleNames.TractorCount];
        var holders = new GameObject[VehicleNames.TractorCount];
        var tractorSpot = new Vector3(0, 0.24f, 1.0f);
        for (var i = 0; i < tractors.Length; i++)
        {
            var set = VehiclePaints.For(VehicleNames.Tractors[i]);
            var t = VehicleModels.BuildTractor(i, turntable.Transform, set.Body, set.Trim);
            t.Transform.LocalPosition = tractorSpot;
            VehiclePaints.AddPaintComponent(t, t.FindChild("Flag"));
            t.SetActive(i == 0);
            tractors[i] = t;

            var holder = new GameObject("KDTroleyParent" + (i + 1).ToString("00", CultureInfo.InvariantCulture), turntable.Transform);
            holder.Transform.LocalPosition = tractorSpot;
            var hitch = t.FindChild("Hitch")!.Transform.LocalPosition;
            for (var j = 0; j < tuning.TrolleysOffered[i]; j++)
            {
                var tset = VehiclePaints.For(VehicleNames.Trolleys[j]);
                var r = VehicleModels.BuildTrolley(j, holder.Transform, tset.Body, tset.Trim);
                // The hitch marker guides a reversing driver in a level; on show in the garage it is only clutter.
                r.FindChild("KDTrolleyAttachPoint")?.SetActive(false);
                var eye = r.FindChild("Hitch")!.Transform.LocalPosition;
                r.Transform.LocalPosition = new Vector3(0, 0, hitch.Z - eye.Z);
                VehiclePaints.AddPaintComponent(r, r.FindChild("Flag"));
                r.SetActive(j == 0);
            }
            holder.SetActive(false);
            holders[i] = holder;
        }
        return (tractors, holders);
    }
}
