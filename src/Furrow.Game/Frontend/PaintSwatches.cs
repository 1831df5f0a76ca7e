using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Content.Art;

namespace Furrow.Game.Frontend;

/// <summary>Shows each paint button in the colours of the vehicle the paint panel is bound to.</summary>
public sealed class PaintSwatches : Component
{
    public Image[] Pictures = [];
    private GameObject? _shownFor;

    protected override void Update()
    {
        var vehicle = KDSkinSelection.Instance?.BoundVehicle;
        if (vehicle == null || vehicle == _shownFor) return;
        _shownFor = vehicle;
        var palette = VehiclePaints.PaletteFor(vehicle.Name);
        for (var i = 0; i < Pictures.Length && i < PaintLibrary.PaintCount; i++)
            Pictures[i].Sprite = PaintLibrary.Texture(palette, i);
    }
}
