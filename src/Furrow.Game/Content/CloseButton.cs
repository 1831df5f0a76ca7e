using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Content.MainMenu;

namespace Furrow.Game.Content;

/// <summary>
/// The one close button of the game's cards, panels and adverts: a round red button with a drawn cross, on
/// the top-right corner of what it closes. A card that cannot be closed yet shows the seconds left in the
/// same button, in the same place, and the cross once it can.
/// </summary>
public static class CloseButton
{
    public const float Size = 88f;
    public static readonly Color Colour = MenuStyle.Danger;

    /// <summary>The parts of a close button: the button, its cross and its countdown (hidden).</summary>
    public sealed record Parts(Button Button, GameObject Cross, Label Count);

    public static Parts Build(Transform card, string name, Action? onClick = null)
    {
        var b = Ui.Button(card, name, "", Anchor.TopRight, new Vector2(26, -26), new Vector2(Size), Colour, onClick);
        var image = b.GetComponent<Image>()!;
        image.CornerRadius = Size / 2;
        image.OutlineColor = Color.White;
        image.OutlineWidth = 4;
        // It keeps its look while it waits: the number says why it does not close yet.
        b.DimWhenNotInteractable = false;
        var cross = MenuStyle.Icon(b.Transform, "Icon", MenuIcons.Close, Anchor.Center, Vector2.Zero, new Vector2(44), Color.White);
        cross.RaycastTarget = false;
        var count = Ui.Text(b.Transform, "Count", "", Anchor.Stretch, new Vector2(0, 2), Vector2.Zero, 44, Color.White, TextAlign.Center, true);
        count.GameObject.SetActive(false);
        return new Parts(b, cross.GameObject, count);
    }
}
