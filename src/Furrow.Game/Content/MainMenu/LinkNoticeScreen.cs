/*
 * Builds a card with an icon and an empty line of text, then gives both the card and the text to a
 * LinkNotice component, which controls them from then on. The holder is returned active, and the
 * card is not hidden here either.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Frontend;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>The short notice of a link that could not be opened: a card at the top, above every menu screen.</summary>
internal static class LinkNoticeScreen
{
    public static GameObject Build(Transform c)
    {
        var holder = Ui.Empty(c, "KDLinkNotice");
        var card = Ui.Panel(holder.Transform, "Card", Anchor.Top, new Vector2(0, 130), new Vector2(940, 110), Color.Hex("#15232DF2"), 55);
        var image = card.GetComponent<Image>()!;
        image.OutlineColor = Gold;
        image.OutlineWidth = 4;
        image.RaycastTarget = false;
        Icon(card.Transform, "Icon", MenuIcons.Envelope, Anchor.Left, new Vector2(30, 0), new Vector2(60), Gold);
        var text = Ui.Text(card.Transform, "Text", "", Anchor.Stretch, new Vector2(40, 0), new Vector2(-140, 0), 40, Color.White, TextAlign.Center, true);
        // The component sits on the holder and not on the card, so switching the card off does not
        // deactivate the component that has to bring it back.
        holder.AddComponent<LinkNotice>(n => { n.Panel = card; n.Text = text; });
        return holder;
    }
}
