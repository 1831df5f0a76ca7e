using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>Builds the cross-promotion adverts for scene builders: one call places one advert.</summary>
public static class CrossPromotionUi
{
    public const int PopUpSortOrder = 90;
    private static readonly Color Frame = Color.Hex("#233241");

    /// <summary>
    /// A small icon advert: a holder "CPIconAd" with the hidden button "AdButton" (picture, rounded
    /// frame, caption "MORE GAMES"). It shows itself once the icon feed and a picture have arrived.
    /// </summary>
    public static CPIconAd BuildIconAd(Transform parent, Anchor anchor, Vector2 position, float size = 180)
    {
        var holder = new GameObject("CPIconAd", parent);
        Ui.Place(holder, anchor, position, new Vector2(size, size + 44));
        var button = Ui.Image(holder.Transform, "AdButton", Anchor.Top, Vector2.Zero, new Vector2(size, size), Color.White, size * 0.2f);
        button.OutlineColor = Color.White;
        button.OutlineWidth = 6;
        button.Shadow = true;
        button.GameObject.AddComponent<Button>();
        var caption = Ui.Image(button.Transform, "Caption", Anchor.Bottom, new Vector2(0, 44), new Vector2(size * 0.96f, 38), Ui.AccentColor, 19);
        caption.RaycastTarget = false;
        Ui.Text(caption.Transform, "Text", "MORE GAMES", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 24, Color.Hex("#3A2A10"), TextAlign.Center, true);
        var ad = holder.AddComponent<CPIconAd>(c => c.MyAdBtn = button.GameObject);
        button.GameObject.SetActive(false);
        return ad;
    }

    /// <summary>
    /// A full-screen pop-up advert on its own canvas above every menu panel (or under
    /// <paramref name="parent"/>). With <paramref name="waitForCountDown"/> it waits for
    /// <see cref="CPPopUpAd.OpenPopUpAd"/> and holds the close button back for
    /// <paramref name="countDown"/> seconds; <paramref name="notCloseable"/> leaves only the picture to tap.
    /// </summary>
    public static CPPopUpAd BuildPopUpAd(Transform? parent = null, bool waitForCountDown = false, bool notCloseable = false, float countDown = 3)
    {
        parent ??= Ui.Canvas("CrossPromotionCanvas", PopUpSortOrder).Transform;
        var root = Ui.Empty(parent, "CPPopUpAd");
        var backdrop = Ui.Overlay(root.Transform, "Backdrop", new Color(0.03f, 0.05f, 0.08f, 0.78f));

        var holder = Ui.Panel(root.Transform, "AdHolder", Anchor.Center, new Vector2(0, 20), new Vector2(1328, 800), Frame, 34);
        var ribbon = Ui.Image(holder.Transform, "Ribbon", Anchor.Top, new Vector2(0, -30), new Vector2(420, 56), Ui.AccentColor, 28);
        ribbon.Shadow = true;
        ribbon.RaycastTarget = false;
        Ui.Text(ribbon.Transform, "Text", "MORE FROM FURROW", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 28, Color.Hex("#3A2A10"), TextAlign.Center, true);

        var picture = Ui.Image(holder.Transform, "AdImage", Anchor.Center, new Vector2(0, 8), new Vector2(1280, 720), Color.White, 20);
        var pictureButton = picture.GameObject.AddComponent<Button>();
        pictureButton.PressedDarken = 0.9f;

        var closeParts = Content.CloseButton.Build(holder.Transform, "CloseBtn");
        var close = closeParts.Button;
        var icon = closeParts.Cross;
        icon.Name = "CloseIcon";
        var counter = closeParts.Count;
        counter.GameObject.Name = "CountDownText";
        counter.Text = "3";

        var ad = root.AddComponent<CPPopUpAd>(c =>
        {
            c.BgImage = backdrop;
            c.AdHolder = holder;
            c.AdImage = picture;
            c.IsNotCloseAbleAd = notCloseable;
            c.IsWaitForCountDownToCloseAd = waitForCountDown;
            c.CloseBtn = close.GameObject;
            c.CountDownTime = countDown;
            c.CloseIcon = icon;
            c.CountDownText = counter.GameObject;
        });
        pictureButton.OnClick += ad.OnAdClick;
        close.OnClick += ad.OnAdClose;
        backdrop.Enabled = false;
        holder.SetActive(false);
        return ad;
    }
}
