using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;

namespace Furrow.Game.Content.MainMenu;

/// <summary>The front end's palette and the few widget shapes every menu panel is built from.</summary>
public static class MenuStyle
{
    public static readonly Color Ink = Color.Hex("#1C2B36F0");
    public static readonly Color InkLight = Color.Hex("#2A3F52");
    public static readonly Color Gold = Color.Hex("#F2B33D");
    public static readonly Color Cream = Color.Hex("#FFF6E0");
    public static readonly Color Muted = Color.Hex("#9FB2C2");
    public static readonly Color Go = Color.Hex("#4CAF50");
    public static readonly Color Info = Color.Hex("#2F80ED");
    public static readonly Color Buy = Color.Hex("#F2994A");
    public static readonly Color Video = Color.Hex("#9B51E0");
    public static readonly Color Danger = Color.Hex("#E0473C");
    public static readonly Color Neutral = Color.Hex("#5C6F80");
    public static readonly Color Dim = new(0.04f, 0.07f, 0.1f, 0.72f);

    public const float TitleSize = 64;
    public const float ButtonTextSize = 42;
    public const float BodySize = 34;

    /// <summary>A picture on a widget that lets clicks through to the button beneath.</summary>
    public static Image Icon(Transform parent, string name, Texture2D sprite, Anchor anchor, Vector2 position, Vector2 size, Color? tint = null)
    {
        var img = Ui.Image(parent, name, anchor, position, size, tint ?? Color.White);
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-screen dark backdrop: it catches clicks so nothing behind a pop-up can be pressed.</summary>
    public static GameObject Backdrop(Transform parent, string name)
    {
        var img = Ui.Overlay(parent, name, Dim);
        return img.GameObject;
    }

    /// <summary>A framed card with a gold title ribbon.</summary>
    public static GameObject Card(Transform parent, string name, string title, Anchor anchor, Vector2 position, Vector2 size)
    {
        var card = Ui.Panel(parent, name, anchor, position, size, Ink.WithAlpha(1), 36);
        var img = card.GetComponent<Image>()!;
        img.GradientBottom = Color.Hex("#15212BF5");
        img.OutlineColor = Gold.WithAlpha(0.55f);
        img.OutlineWidth = 4;
        if (title.Length > 0) Ribbon(card.Transform, title, new Vector2(MathF.Min(size.X - 120, 640), 96));
        return card;
    }

    /// <summary>A gold title plate hanging over the top edge of its parent.</summary>
    public static Label Ribbon(Transform parent, string title, Vector2 size)
    {
        var plate = Ui.Image(parent, "Title", Anchor.Top, new Vector2(0, -size.Y * 0.42f), size, Gold, size.Y / 2);
        plate.GradientBottom = Color.Hex("#D9921C");
        plate.Shadow = true;
        plate.OutlineColor = new Color(1, 1, 1, 0.35f);
        plate.OutlineWidth = 3;
        return Ui.Text(plate.Transform, "Text", title, Anchor.Stretch, Vector2.Zero, new Vector2(-24, 0), 52, Color.Hex("#3B2606"), TextAlign.Center, true);
    }

    /// <summary>A rounded button with an icon at the left of its caption (or alone, centred, without one).</summary>
    public static Button IconButton(Transform parent, string name, string caption, Texture2D? icon, Color color,
        Anchor anchor, Vector2 position, Vector2 size, Action? onClick, float fontSize = ButtonTextSize)
    {
        var b = Ui.Button(parent, name, "", anchor, position, size, color, onClick);
        var iconSize = MathF.Min(size.Y * 0.58f, 84);
        if (icon != null)
        {
            var x = caption.Length == 0 ? 0 : -size.X / 2 + size.Y * 0.5f + 6;
            Icon(b.Transform, "Icon", icon, Anchor.Center, new Vector2(x, 0), new Vector2(iconSize));
        }
        if (caption.Length > 0)
        {
            var left = icon != null ? size.Y * 0.5f + iconSize / 2 : 0;
            Ui.Text(b.Transform, "Text", caption, Anchor.Stretch, new Vector2(left / 2, 0), new Vector2(-left - 24, -8), fontSize, Color.White, TextAlign.Center, true);
        }
        return b;
    }

    /// <summary>A round icon button with a caption underneath (menu shortcuts).</summary>
    public static Button RoundButton(Transform parent, string name, string caption, Texture2D icon, Color color,
        Anchor anchor, Vector2 position, float diameter, Action? onClick)
    {
        var b = Ui.Button(parent, name, "", anchor, position, new Vector2(diameter), color, onClick);
        b.GetComponent<Image>()!.CornerRadius = diameter / 2;
        Icon(b.Transform, "Icon", icon, Anchor.Center, Vector2.Zero, new Vector2(diameter * 0.54f));
        if (caption.Length > 0)
            Ui.Text(b.Transform, "Caption", caption, Anchor.Bottom, new Vector2(0, 50), new Vector2(diameter + 80, 44), 26, Cream, TextAlign.Center, true);
        return b;
    }

    /// <summary>The balance pill: a coin and a number. Returns the number's label.</summary>
    public static Label CoinPill(Transform parent, string name, Anchor anchor, Vector2 position, Action? onPlus = null)
    {
        var width = onPlus != null ? 330f : 280f;
        var pill = Ui.Image(parent, name, anchor, position, new Vector2(width, 86), Color.Hex("#0F1A22D8"), 43);
        pill.OutlineColor = Gold.WithAlpha(0.6f);
        pill.OutlineWidth = 3;
        Icon(pill.Transform, "Coin", MenuIcons.Coin, Anchor.Left, new Vector2(8, 0), new Vector2(74));
        var amount = Ui.Text(pill.Transform, "KDCashText", "0", Anchor.Left, new Vector2(94, 0), new Vector2(width - 94 - (onPlus != null ? 84 : 20), 70), 44, Cream, TextAlign.Left, true);
        if (onPlus != null)
        {
            var plus = Ui.Button(pill.Transform, "PlusButton", "", Anchor.Right, new Vector2(-8, 0), new Vector2(70), Go, onPlus);
            plus.GetComponent<Image>()!.CornerRadius = 35;
            Icon(plus.Transform, "Icon", MenuIcons.Plus, Anchor.Center, Vector2.Zero, new Vector2(40));
        }
        return amount;
    }

    /// <summary>A small round close button at a card's top-right corner.</summary>
    public static Button CloseButton(Transform card, string name, Action onClick) => Content.CloseButton.Build(card, name, onClick).Button;

    /// <summary>A round back button for the top-left corner of a screen.</summary>
    public static Button BackButton(Transform parent, string name, Action onClick)
    {
        var b = Ui.Button(parent, name, "", Anchor.TopLeft, new Vector2(40, 36), new Vector2(110), Neutral, onClick);
        b.GetComponent<Image>()!.CornerRadius = 55;
        Icon(b.Transform, "Icon", MenuIcons.Back, Anchor.Center, Vector2.Zero, new Vector2(60));
        return b;
    }

    /// <summary>A big round arrow for browsing.</summary>
    public static Button Arrow(Transform parent, string name, bool right, Vector2 position, Action onClick, Anchor? anchor = null)
    {
        var b = Ui.Button(parent, name, "", anchor ?? (right ? Anchor.Right : Anchor.Left), position, new Vector2(140), Color.Hex("#F2B33D"), onClick);
        var img = b.GetComponent<Image>()!;
        img.CornerRadius = 70;
        img.GradientBottom = Color.Hex("#D9821C");
        Icon(b.Transform, "Icon", right ? MenuIcons.ChevronRight : MenuIcons.ChevronLeft, Anchor.Center, new Vector2(right ? 6 : -6, 0), new Vector2(76), Color.Hex("#3B2606"));
        return b;
    }

    /// <summary>A screen's title plate at the top, beside the back button (the top centre is the banner's).</summary>
    public static Label ScreenTitle(Transform parent, string title)
    {
        var plate = Ui.Image(parent, "ScreenTitle", Anchor.TopLeft, new Vector2(172, 40), new Vector2(450, 100), Gold, 50);
        plate.GradientBottom = Color.Hex("#D9921C");
        plate.Shadow = true;
        plate.OutlineColor = new Color(1, 1, 1, 0.35f);
        plate.OutlineWidth = 3;
        return Ui.Text(plate.Transform, "Text", title, Anchor.Stretch, Vector2.Zero, new Vector2(-30, 0), 46, Color.Hex("#3B2606"), TextAlign.Center, true);
    }

    /// <summary>A progress bar: a rounded track and a fill image whose amount the caller drives.</summary>
    public static Image ProgressBar(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size)
    {
        var track = Ui.Image(parent, name, anchor, position, size, Color.Hex("#0B141BCC"), size.Y / 2);
        track.OutlineColor = Gold.WithAlpha(0.7f);
        track.OutlineWidth = 3;
        track.RaycastTarget = false;
        var fill = Ui.Image(track.Transform, "Fill", Anchor.Stretch, Vector2.Zero, new Vector2(-12, -12), Gold, (size.Y - 12) / 2);
        fill.GradientBottom = Color.Hex("#E07B1C");
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        return fill;
    }
}
