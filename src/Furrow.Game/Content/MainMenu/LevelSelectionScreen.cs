/*
 * Builds the level pager: one card per catalogue level stacked in the same place, with arrows,
 * dots and a counter to move between them. Build creates the cards through LevelCard, which asks
 * Kind for the label and colour and UsesTrolley for the extra chip. The finished card array is
 * shared by the level controller and the pager component, so both work on the same objects. Clicks
 * are forwarded to the controller, which also receives the replay notice. The panel, the notice
 * and the optional parts of each card start hidden, and code elsewhere shows them.
 */
using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Frontend;
using Furrow.Game.Level;
using Furrow.Game.State;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The level list: one card a level (number, kind, title, time, reward, whether it takes a trolley, lock and
/// highlight), paged with two arrows and a row of dots.
/// </summary>
internal static class LevelSelectionScreen
{
    public static GameObject Build(Transform c, MenuContext m)
    {
        var panel = Ui.Empty(c, "KDLevelSelectionPanel");
        var p = panel.Transform;
        // The shade is decoration only; with raycasts off it does not take clicks meant for the
        // controls.
        Ui.Overlay(p, "Shade", new Color(0.03f, 0.06f, 0.08f, 0.35f)).RaycastTarget = false;
        BackButton(p, "KDBackButton", () => m.Levels.KDBackFromLevelSelection());
        ScreenTitle(p, "SELECT LEVEL");
        m.AddCoinPill(p);

        // Levels are numbered from 1 but stored from 0, so level 1 is at index 0 and the last
        // level at Count - 1.
        var levels = new GameObject[LevelCatalogue.Count];
        for (var n = 1; n <= LevelCatalogue.Count; n++)
        {
            // A for loop has a single n that its lambdas would share, so without this copy each
            // card's handlers would see the value n holds after the loop, Count + 1.
            var level = n;
            levels[n - 1] = LevelCard(p, LevelCatalogue.Get(n), () => m.Levels.OnLevelButtonClick(level), () => m.Levels.OnReplayButtonClick(level));
            // The cards overlap exactly, so just the first starts active, which agrees with the
            // counter's opening "1 / N" text.
            levels[n - 1].SetActive(n == 1);
        }
        // Handed over only once the loop has filled it, so the controller never receives an array
        // with empty slots from here.
        m.Levels.Levels = levels;
        Arrow(p, "KDLeftArrow", false, new Vector2(250, -10), () => m.Levels.OnLeftArrowButtonClicked());
        Arrow(p, "KDRightArrow", true, new Vector2(-250, -10), () => m.Levels.OnRightArrowButtonClicked());

        // Open every level: kept out of sight in the shipped menu (tools and tests can switch it on).
        var unlockAll = IconButton(p, "KDUnlockAllButton", "UNLOCK ALL", MenuIcons.Lock, Video, Anchor.BottomRight, new Vector2(-40, -40), new Vector2(360, 100), () => m.Levels.UnlockAllLevels(), 34);
        unlockAll.GameObject.SetActive(false);

        var strip = Ui.Image(p, "Pager", Anchor.Bottom, new Vector2(0, -118), new Vector2(1180, 110), Color.Hex("#0F1A22C0"), 55);
        strip.RaycastTarget = false;
        var dots = new Image[levels.Length];
        for (var i = 0; i < dots.Length; i++)
        {
            // Each dot is a page button: a hit area wider than the dot, so it is easy to click.
            var index = i;
            // Hit areas are 36 wide at a step of 36.5, so neighbours nearly touch without
            // overlapping: the first starts at 47, the second at 83.5. The -9 makes up for the
            // area being 18 wider than the pip, which puts the pips' left edges at 56, 92.5 and so
            // on. The handler passes a zero-based index, unlike the card handlers, which pass the
            // level number.
            var hit = Ui.Button(strip.Transform, "Dot" + (i + 1), "", Anchor.Left, new Vector2(56 + i * 36.5f - 9, 18), new Vector2(36, 60), Color.Clear, () => m.Levels.OnPageDotClicked(index));
            var area = hit.GetComponent<Image>()!;
            area.OutlineWidth = 0; // not drawn: only the dot shows
            area.Shadow = false;
            var d = Ui.Image(hit.Transform, "Pip", Anchor.Center, Vector2.Zero, new Vector2(18), Muted, 15);
            d.RaycastTarget = false;
            var r = d.GetComponent<UIRect>()!;
            // A pivot in the middle keeps the pip centred on its spot if its size or scale
            // changes.
            r.Pivot = new Vector2(0.5f, 0.5f);
            dots[i] = d;
        }
        var count = Ui.Text(strip.Transform, "Count", "1 / " + LevelCatalogue.Count.ToString(CultureInfo.InvariantCulture), Anchor.Top, new Vector2(0, 4), new Vector2(300, 50), 34, Cream, TextAlign.Center, true);
        // The component gets the same card array as the controller, and dots[i] belongs to
        // levels[i]; keep both arrays the same length and in the same order.
        panel.AddComponent<LevelPagerDots>(v => { v.Levels = levels; v.Dots = dots; v.Count = count; });

        // Why a replay cannot be played, in one line between the title and the card; it goes by itself.
        var notice = Ui.Image(p, "KDReplayNotice", Anchor.Top, new Vector2(0, 160), new Vector2(1240, 84), Danger, 42);
        notice.Shadow = true;
        notice.RaycastTarget = false;
        // The text starts empty and its panel hidden. The controller is given both references, so
        // it can fill in the reason and show the notice without searching for them by name.
        m.Levels.KDReplayNoticeText = Ui.Text(notice.Transform, "Text", "", Anchor.Stretch, Vector2.Zero, new Vector2(-40, 0), 32, Color.White, TextAlign.Center, true);
        m.Levels.KDReplayNotice = notice.GameObject;
        notice.GameObject.SetActive(false);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject LevelCard(Transform parent, LevelInfo info, Action onClick, Action onReplay)
    {
        // The tone colours the header and, darkened, the card's outline, so a level's kind can be
        // read from its colour as well as its label.
        var (kind, tone) = Kind(info);
        var size = new Vector2(840, 530);
        // The whole card is the button, with a blank label of its own. The pictures laid over it
        // switch raycasts off so that a click on them reaches onClick.
        var card = Ui.Button(parent, LevelNames.ObjectName(info.Level), "", Anchor.Center, new Vector2(0, -10), size, Color.Hex("#FFF6E0"), onClick);
        var img = card.GetComponent<Image>()!;
        img.CornerRadius = 40;
        img.GradientBottom = Color.Hex("#EADCC0");
        img.OutlineColor = tone.Scale(0.8f);
        img.OutlineWidth = 6;
        var t = card.Transform;

        var header = Ui.Image(t, "Header", Anchor.Top, new Vector2(0, 0), new Vector2(size.X, 170), tone, 40);
        header.GradientBottom = tone.Scale(0.78f);
        header.RaycastTarget = false;
        // The "00" format pads to two digits: level 3 reads "LEVEL 03" and level 12 reads "LEVEL
        // 12".
        Ui.Text(header.Transform, "Number", "LEVEL " + info.Level.ToString("00", CultureInfo.InvariantCulture), Anchor.Left, new Vector2(44, -10), new Vector2(520, 110), 84, Color.White, TextAlign.Left, true);
        var chip = Ui.Image(header.Transform, "Kind", Anchor.Right, new Vector2(-36, -12), new Vector2(300, 64), Color.Hex("#00000040"), 32);
        chip.RaycastTarget = false;
        Ui.Text(chip.Transform, "Text", kind, Anchor.Stretch, Vector2.Zero, new Vector2(-16, 0), 30, Color.White, TextAlign.Center, true);

        Ui.Text(t, "LevelTitle", info.Title.Trim().ToUpperInvariant(), Anchor.Top, new Vector2(0, 190), new Vector2(size.X - 80, 80), 52, Color.Hex("#2A2118"), TextAlign.Center, true);

        // The fact chips (time, reward, trolley) sit side by side, centred, each wide enough for its
        // longest text ("450 SEC", "REWARD : 1000", "TROLLEY").
        var trolley = UsesTrolley(info);
        var facts = Ui.Empty(t, "Facts", Anchor.Top, new Vector2(0, 290), new Vector2(size.X - 40, 80));
        const float gap = 20, timeWidth = 200, rewardWidth = 310, trolleyWidth = 230;
        var total = timeWidth + gap + rewardWidth + (trolley ? gap + trolleyWidth : 0);
        // Half of the width left over in the 800-wide row goes before the first chip. Without a
        // trolley the chips take 530, so x starts at 135; with one they take 780, so x starts at
        // 10. From there x moves on by each chip's width plus the gap.
        var x = (size.X - 40 - total) / 2;
        var time = Ui.Image(facts.Transform, "Time", Anchor.Left, new Vector2(x, 0), new Vector2(timeWidth, 72), Color.Hex("#2A3F52"), 36);
        time.RaycastTarget = false;
        Icon(time.Transform, "Icon", MenuIcons.Clock, Anchor.Left, new Vector2(14, 0), new Vector2(46), Cream);
        // The cast drops any fraction instead of rounding, so a limit of 90.9 would read "90 SEC".
        Ui.Text(time.Transform, "Text", ((int)info.TimeLimit).ToString(CultureInfo.InvariantCulture) + " SEC", Anchor.Left, new Vector2(68, 0), new Vector2(timeWidth - 76, 60), 32, Cream, TextAlign.Left, true);
        x += timeWidth + gap;
        var reward = Ui.Image(facts.Transform, "Reward", Anchor.Left, new Vector2(x, 0), new Vector2(rewardWidth, 72), Color.Hex("#5A3A06"), 36);
        reward.RaycastTarget = false;
        Icon(reward.Transform, "Icon", MenuIcons.Coin, Anchor.Left, new Vector2(8, 0), new Vector2(58));
        // Name and prefix come from KDShowTrolleyPanelCheck, the component added at the end of
        // this method, so change them there and not as literals here.
        Ui.Text(reward.Transform, KDShowTrolleyPanelCheck.RewardTextName, KDShowTrolleyPanelCheck.RewardPrefix + info.Reward.ToString(CultureInfo.InvariantCulture),
            Anchor.Left, new Vector2(70, 0), new Vector2(rewardWidth - 78, 60), 28, Color.Hex("#FFE7A3"), TextAlign.Left, true);
        x += rewardWidth + gap;
        if (trolley)
        {
            var tag = Ui.Image(facts.Transform, "Trolley", Anchor.Left, new Vector2(x, 0), new Vector2(trolleyWidth, 72), Color.Hex("#3D6E3F"), 36);
            tag.RaycastTarget = false;
            Icon(tag.Transform, "Icon", MenuIcons.Trolley, Anchor.Left, new Vector2(12, 0), new Vector2(54), Cream);
            Ui.Text(tag.Transform, "Text", "TROLLEY", Anchor.Left, new Vector2(74, 0), new Vector2(trolleyWidth - 82, 60), 32, Cream, TextAlign.Left, true);
        }

        var go = Ui.Image(t, "PlayBar", Anchor.Bottom, new Vector2(0, -34), new Vector2(360, 100), Go, 50);
        go.GradientBottom = Go.Scale(0.75f);
        // PLAY is a picture and not a button of its own: a press on it falls through to the card.
        go.RaycastTarget = false;
        go.Shadow = true;
        Icon(go.Transform, "Icon", MenuIcons.Play, Anchor.Left, new Vector2(34, 0), new Vector2(52));
        Ui.Text(go.Transform, "Text", "PLAY", Anchor.Stretch, new Vector2(30, 0), new Vector2(-60, 0), 50, Color.White, TextAlign.Center, true);

        // Either side of PLAY once the level has a best run: its time, and the button that plays it again.
        var best = Ui.Image(t, KDLevelsSelection.BestChildName, Anchor.BottomLeft, new Vector2(30, -46), new Vector2(190, 76), InkLight, 38);
        best.RaycastTarget = false;
        Icon(best.Transform, "Icon", MenuIcons.Trophy, Anchor.Left, new Vector2(12, 0), new Vector2(48), Gold);
        Ui.Text(best.Transform, "Caption", "BEST", Anchor.TopLeft, new Vector2(68, 6), new Vector2(116, 26), 22, Muted, TextAlign.Left, true);
        Ui.Text(best.Transform, "Time", "", Anchor.BottomLeft, new Vector2(68, -4), new Vector2(116, 42), 32, Cream, TextAlign.Left, true);
        best.GameObject.SetActive(false);
        // Unlike the PLAY bar, this is a real button with its own handler, so a replay is
        // requested separately from a normal start.
        var replay = IconButton(t, KDLevelsSelection.ReplayChildName, "REPLAY", MenuIcons.Play, Info, Anchor.BottomRight, new Vector2(-30, -46), new Vector2(190, 76), onReplay, 28);
        replay.GameObject.SetActive(false);

        // The highlight of the furthest level reached (and of the level just picked).
        var glow = Ui.Image(t, KDLevelsSelection.GlowChildName, Anchor.Center, Vector2.Zero, size + new Vector2(56), Color.Clear, 62);
        glow.OutlineColor = Color.Hex("#FFD34D");
        glow.OutlineWidth = 14;
        glow.RaycastTarget = false;
        var badge = Ui.Image(glow.Transform, "Badge", Anchor.TopRight, new Vector2(34, -34), new Vector2(110), Color.Hex("#FFD34D"), 55);
        badge.RaycastTarget = false;
        badge.Shadow = true;
        Icon(badge.Transform, "Star", MenuIcons.Star, Anchor.Center, Vector2.Zero, new Vector2(66), Color.Hex("#8A5A00"));
        glow.GameObject.SetActive(false);

        // The lock covers everything under the header: the number stays readable, the rest waits.
        // One clear locked state: the cover hides the body outright, and the card is not dimmed as well.
        card.DimWhenNotInteractable = false;
        // The cover is 380 high against a card of 530, so it starts 150 from the top and overlaps
        // the last 20 of the 170-high header, leaving no gap between them. It is created after the
        // card's other pictures so that it lies over them.
        var lockCover = Ui.Image(t, KDLevelsSelection.LockChildName, Anchor.Bottom, Vector2.Zero, new Vector2(size.X, size.Y - 150), Color.Hex("#1A242C"), 40);
        lockCover.GradientBottom = Color.Hex("#111920");
        Icon(lockCover.Transform, "Padlock", MenuIcons.Lock, Anchor.Center, new Vector2(0, -60), new Vector2(150), Gold);
        Ui.Text(lockCover.Transform, "Text", "LOCKED", Anchor.Center, new Vector2(0, 60), new Vector2(600, 80), 60, Cream, TextAlign.Center, true);
        // Level 5 reads "COMPLETE LEVEL 4 TO UNLOCK", while level 1 has no predecessor and gets an
        // empty hint. This is only wording; nothing here decides whether a level is locked.
        var hint = info.Level > 1 ? "COMPLETE LEVEL " + (info.Level - 1).ToString(CultureInfo.InvariantCulture) + " TO UNLOCK" : "";
        Ui.Text(lockCover.Transform, "Hint", hint, Anchor.Center, new Vector2(0, 125), new Vector2(760, 60), 32, Muted, TextAlign.Center, true);
        lockCover.GameObject.SetActive(false);

        // The component receives the same trolley flag that chose the chip above, so the two
        // cannot disagree.
        card.GameObject.AddComponent<KDShowTrolleyPanelCheck>(k => { k.isShowTractorPanel = trolley; k.LevelRewaed = info.Reward; });
        return card.GameObject;
    }

    /// <summary>Levels whose gameplay scene shows the trolley, at the start or when the cut-scene ends.</summary>
    internal static bool UsesTrolley(LevelInfo info) => info.Trolley?.ShownAtStart == true || info.CutScene?.Trolley == CutSceneTrolley.Shown;

    /// <summary>
    /// Picks the label and colour by the first test that matches, so the order matters: a Parking
    /// level with "Death Road" in its title is DEATH ROAD, not TRAINING. The title match is
    /// case-sensitive and uses the catalogue text, not the upper-case version drawn on the card.
    /// Maps that match no test fall through to OFF-ROAD.
    /// </summary>
    private static (string Kind, Color Tone) Kind(LevelInfo info)
    {
        if (info.Maps.Shown == LevelMap.None || info.Title.Contains("Death Road", StringComparison.Ordinal)) return ("DEATH ROAD", Color.Hex("#C0392B"));
        if (info.Maps.Shown == LevelMap.Parking) return ("TRAINING", Color.Hex("#2F80ED"));
        if (info.Maps.Shown == LevelMap.Farming) return ("FARMING", Color.Hex("#3E8E41"));
        return ("OFF-ROAD", Color.Hex("#D9821C"));
    }
}
