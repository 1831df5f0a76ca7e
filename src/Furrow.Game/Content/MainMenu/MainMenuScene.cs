using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Audio;
using Furrow.Game.Content.Models;
using Furrow.Game.Frontend;
using Furrow.Game.Level;
using Furrow.Game.Services.CrossPromotion;
using Furrow.Game.Settings;
using Furrow.Game.State;
using Furrow.Game.World;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>The objects of a built main-menu scene that other code and tests reach for.</summary>
public sealed class MainMenuParts
{
    public required GameObject Controllers { get; init; }
    public required GameObject Canvas { get; init; }
    public required KDMainMenuManager Menu { get; init; }
    public required KDLevelsSelection Levels { get; init; }
    public required KDTractorSelection Tractors { get; init; }
    public required KDTrolleySelection Trolleys { get; init; }
    public required KDSkinSelection Skins { get; init; }
    public required KDFlagSelection Flags { get; init; }
    public required KDCoinManager Wallet { get; init; }
    /// <summary>The settings and exit buttons of the menu (they open the settings panel and the exit question).</summary>
    public required Button SettingsButton { get; init; }
    public required Button ExitButton { get; init; }
}

/// <summary>
/// Builds "KDMainMenu": the farmyard and the garage workshop, the menu cameras, and every screen of the
/// front end (loading, main menu, level list, both garages, paint and flag panels, coins, offers).
/// </summary>
public static class MainMenuScene
{
    public const string Name = "KDMainMenu";

    public static void Register(Furrow.Engine.Engine engine) => engine.Scenes.Register(Name, _ => Build());

    public static MainMenuParts Build(GarageTuning? tuning = null) => new Builder((tuning ?? GarageTuning.Default).Validated()).Build();

    private sealed class Builder(GarageTuning tuning)
    {
        private readonly List<Label> _cash = new();
        private KDMainMenuManager _menu = null!;
        private KDLevelsSelection _levels = null!;
        private KDTractorSelection _tractors = null!;
        private KDTrolleySelection _trolleys = null!;
        private KDSkinSelection _skins = null!;
        private KDFlagSelection _flags = null!;
        private KDCoinManager _wallet = null!;

        public MainMenuParts Build()
        {
            var engine = Furrow.Engine.Engine.Current;
            // The splash placed the sound holder already; this copy only serves a run started in the menu.
            SoundHolder.Place();
            engine.Render.Fog = false;
            engine.Render.AmbientColor = new Color(0.5f, 0.52f, 0.55f);

            var turntable = Farmyard.Build("KDGameMap", out var map);
            map.SetActive(false); // the menu controller switches it on when it wakes
            var (tractorModels, holders) = GarageVehicles(turntable);

            var menuCamera = CameraAt("KDMenuCamera", Farmyard.MenuCameraPosition, Farmyard.MenuCameraTarget, 0, 55);
            var tractorCamera = CameraAt("KDTractorCamera", Farmyard.TractorCameraPosition, Farmyard.TractorCameraTarget, 10, 48);
            var trolleyCamera = CameraAt("KDTrolleyCamera", Farmyard.TrolleyCameraPosition, Farmyard.TrolleyCameraTarget, 11, 50);
            trolleyCamera.SetActive(false);
            _ = menuCamera;

            // Controllers first: the screens below bind their buttons to them.
            var controllers = new GameObject("KDMenuControllers");
            _menu = controllers.AddComponent<KDMainMenuManager>();
            _levels = controllers.AddComponent<KDLevelsSelection>();
            _tractors = controllers.AddComponent<KDTractorSelection>();
            _trolleys = controllers.AddComponent<KDTrolleySelection>();
            _skins = controllers.AddComponent<KDSkinSelection>();
            _flags = controllers.AddComponent<KDFlagSelection>();
            _wallet = controllers.AddComponent<KDCoinManager>();

            var canvas = Ui.Canvas("KDMenuCanvas");
            var c = canvas.Transform;
            var (mainPanel, settingsButton, exitButton) = MainMenuPanel(c);
            var levelPanel = LevelSelectionPanel(c);
            var tractorPanel = TractorGaragePanel(c, out var tractorTitle, out var tractorCount);
            var trolleyPanel = TrolleyGaragePanel(c, out var trolleyTitle, out var trolleyCount);
            var paintPanel = PaintPanel(c);
            var flagPanel = FlagPanel(c);
            var coinsPanel = GetMoreCoinsPanel(c);
            var (daily1, daily2) = DailyReward(c);
            var interPopup = RewardedInterPopup(c, out var timerText);
            var notice = CoinsNotice(c);
            var settingsManager = SettingsPanelUi.Build(c);
            settingsButton.OnClick += settingsManager.KDShowSettingPannel;
            var exitManager = ExitPanelUi.Build(c);
            exitButton.OnClick += exitManager.KDShowExitPannel;
            var loading = LoadingPanel(c);
            // Above every menu screen, opened by the level list when an advert is ready.
            _levels.cppopUpAd = CrossPromotionUi.BuildPopUpAd(waitForCountDown: true);

            _menu.KDGameMap = map;
            _menu.PXDailyReward01 = daily1;
            _menu.PXDailyReward02 = daily2;
            _menu.KDLoadingPanel = loading;
            _menu.KDMainMenuPanel = mainPanel;
            _menu.KDLevelSelectionPanel = levelPanel;
            _menu.RewardedInterPopup = interPopup;
            _menu.CoinsRewardedMsg = notice;
            _menu.RewardedInterTimerText = timerText;

            _levels.KDMainMenuPanel = mainPanel;
            _levels.KDTractorSelectionPanel = tractorPanel;
            _levels.KDLevelSelectionPanel = levelPanel;

            _tractors.KDTractors = tractorModels;
            _tractors.KDTroleyParent = holders;
            _tractors.KDTractorPrice = tuning.TractorPrices.ToArray();
            _tractors.KDTractorSelectionPanel = tractorPanel;
            _tractors.KDTrolleyPanel = trolleyPanel;
            _tractors.KDLevelSelectionPanel = levelPanel;
            _tractors.KDLoadingPanel = loading;
            _tractors.KDTractorCamera = tractorCamera;
            _tractors.KDTrolleyCamera = trolleyCamera;
            _tractors.KDFlagPanel = flagPanel;
            _tractors.KDCustomizationPanel = paintPanel;

            _trolleys.KDTractors = holders;
            _trolleys.KDTrolleyPrice = tuning.TrolleyPrices.ToArray();
            _trolleys.KDFlagPanel = flagPanel;
            _trolleys.KDCustomizationPanel = paintPanel;
            _trolleys.KDTractorSelectionPanel = tractorPanel;
            _trolleys.KDTrolleyPanel = trolleyPanel;
            _trolleys.KDLoadingPanel = loading;
            _trolleys.KDTractorCamera = tractorCamera;
            _trolleys.KDTrolleyCamera = trolleyCamera;

            _skins.KDTractorSelectionPanel = tractorPanel;
            _skins.KDTrolleySelectionPanel = trolleyPanel;
            _skins.KDCustiomizationPanel = paintPanel;
            _flags.KDTractorSelectionPanel = tractorPanel;
            _flags.KDTrolleySelectionPanel = trolleyPanel;
            _flags.KDFlagPanel = flagPanel;
            _flags.KDFlagMaterial = FlagArt.SharedMaterial;
            _flags.KDFlagTexture = FlagArt.Designs.ToArray();

            _wallet.KDGetMoreCoinsPannel = coinsPanel;
            _wallet.KDCashText = _cash.ToArray();

            controllers.AddComponent<GarageView>(v =>
            {
                v.GarageScreens = [tractorPanel, trolleyPanel, paintPanel, flagPanel];
                v.SidePanels = [paintPanel, flagPanel];
                v.GarageCameras = [tractorCamera.GetComponent<Camera>()!, trolleyCamera.GetComponent<Camera>()!];
                v.Tractors = tractorModels;
                v.TractorTitles = tuning.TractorTitles.ToArray();
                v.TractorTitle = tractorTitle;
                v.TractorCount = tractorCount;
                v.TrolleyHolders = holders;
                v.TrolleyTitles = tuning.TrolleyTitles.ToArray();
                v.TrolleyTitle = trolleyTitle;
                v.TrolleyCount = trolleyCount;
            });

            return new MainMenuParts
            {
                Controllers = controllers, Canvas = canvas, Menu = _menu, Levels = _levels, Tractors = _tractors,
                Trolleys = _trolleys, Skins = _skins, Flags = _flags, Wallet = _wallet,
                SettingsButton = settingsButton, ExitButton = exitButton,
            };
        }

        // ---- 3D ------------------------------------------------------------------------------------

        private static GameObject CameraAt(string name, Vector3 position, Vector3 target, float depth, float fov)
        {
            var go = new GameObject(name);
            go.Transform.LocalPosition = position;
            go.Transform.LookAt(target);
            go.AddComponent<Camera>(cam => { cam.Depth = depth; cam.FieldOfView = fov; cam.FarClip = 900; cam.ClearColor = Color.Hex("#9CC8E8"); });
            return go;
        }

        /// <summary>The five tractors on the turntable and, behind each, the holder of the trolleys it can pull.</summary>
        private (GameObject[] Tractors, GameObject[] Holders) GarageVehicles(GameObject turntable)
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

        // ---- main menu -----------------------------------------------------------------------------

        private (GameObject Panel, Button Settings, Button Exit) MainMenuPanel(Transform c)
        {
            var panel = Ui.Empty(c, "KDMainMenuPanel");
            var p = panel.Transform;
            // A soft shade on the right so the buttons read well over the sky.
            var shade = Ui.Image(p, "Shade", Anchor.Right, Vector2.Zero, new Vector2(900, 1080), new Color(0.05f, 0.1f, 0.12f, 0.0f));
            shade.GradientBottom = new Color(0.05f, 0.1f, 0.12f, 0.45f);
            shade.RaycastTarget = false;

            Icon(p, "Logo", MenuIcons.LogoTractor, Anchor.TopLeft, new Vector2(50, 30), new Vector2(230));
            Ui.Text(p, "Title", "FURROW", Anchor.TopLeft, new Vector2(290, 40), new Vector2(700, 150), 140, Gold, TextAlign.Left, true);
            Ui.Text(p, "Subtitle", "FARM TRACTOR DRIVING", Anchor.TopLeft, new Vector2(298, 180), new Vector2(700, 60), 40, Cream, TextAlign.Left, true);
            _cash.Add(CoinPill(p, "Coins", Anchor.TopRight, new Vector2(-40, 40), () => _wallet.KDShowVideoPopUp()));

            const float column = 430; // distance of the button column's centre from the right edge
            // The column sits high enough that the lowest captions stay clear of the bottom banner
            // (its top edge is 100 units above the bottom of a 16:9 screen).
            const float rowOne = 95, rowTwo = 285;
            var play = IconButton(p, "KDPlayButton", "PLAY", MenuIcons.Play, Go, Anchor.Right, new Vector2(-(column - 290), -110), new Vector2(580, 170), () => _menu.KDPlayButton(), 76);
            play.GetComponent<Image>()!.OutlineColor = new Color(1, 1, 1, 0.5f);

            Button Round(string name, string caption, Texture2D icon, Color color, float dx, float dy, Action onClick)
                => RoundButton(p, name, caption, icon, color, Anchor.Right, new Vector2(-(column - 66) + dx, dy), 132, onClick);
            Round("KDDailyRewardButton", "DAILY REWARD", MenuIcons.Gift, Buy, -215, rowOne, () => _menu.KDShowDailyReward());
            Round("KDMoreLevelsButton", "MORE LEVELS", MenuIcons.Envelope, Info, 0, rowOne, () => _menu.AddMoreLevelsInGame());
            Round("KDRateUsButton", "RATE US", MenuIcons.Star, Color.Hex("#E0B020"), 215, rowOne, () => _menu.KDRateUS());
            var settings = Round("KDSettingsButton", "SETTINGS", MenuIcons.Gear, Neutral, -215, rowTwo, () => { });
            Round("KDPrivacyPolicyButton", "PRIVACY", MenuIcons.Shield, Color.Hex("#3AA58C"), 0, rowTwo, () => _menu.KDPrivavyPolicy());
            var exit = Round("KDExitButton", "EXIT", MenuIcons.Power, Danger, 215, rowTwo, () => { });
            CrossPromotionUi.BuildIconAd(p, Anchor.BottomLeft, new Vector2(60, -60));
            return (panel, settings, exit);
        }

        // ---- level selection -----------------------------------------------------------------------

        private GameObject LevelSelectionPanel(Transform c)
        {
            var panel = Ui.Empty(c, "KDLevelSelectionPanel");
            var p = panel.Transform;
            Ui.Overlay(p, "Shade", new Color(0.03f, 0.06f, 0.08f, 0.35f)).RaycastTarget = false;
            BackButton(p, "KDBackButton", () => _levels.KDBackFromLevelSelection());
            ScreenTitle(p, "SELECT LEVEL");
            _cash.Add(CoinPill(p, "Coins", Anchor.TopRight, new Vector2(-40, 40), () => _wallet.KDShowVideoPopUp()));

            var levels = new GameObject[LevelCatalogue.Count];
            for (var n = 1; n <= LevelCatalogue.Count; n++)
            {
                var level = n;
                levels[n - 1] = LevelCard(p, LevelCatalogue.Get(n), () => _levels.OnLevelButtonClick(level));
                levels[n - 1].SetActive(n == 1);
            }
            _levels.Levels = levels;
            Arrow(p, "KDLeftArrow", false, new Vector2(250, -10), () => _levels.OnLeftArrowButtonClicked());
            Arrow(p, "KDRightArrow", true, new Vector2(-250, -10), () => _levels.OnRightArrowButtonClicked());

            // Open every level: kept out of sight in the shipped menu (tools and tests can switch it on).
            var unlockAll = IconButton(p, "KDUnlockAllButton", "UNLOCK ALL", MenuIcons.Lock, Video, Anchor.BottomRight, new Vector2(-40, -40), new Vector2(360, 100), () => _levels.UnlockAllLevels(), 34);
            unlockAll.GameObject.SetActive(false);

            var strip = Ui.Image(p, "Pager", Anchor.Bottom, new Vector2(0, -118), new Vector2(1180, 110), Color.Hex("#0F1A22C0"), 55);
            strip.RaycastTarget = false;
            var dots = new Image[levels.Length];
            for (var i = 0; i < dots.Length; i++)
            {
                var d = Ui.Image(strip.Transform, "Dot" + (i + 1), Anchor.Left, new Vector2(56 + i * 36.5f, 18), new Vector2(18), Muted, 15);
                d.RaycastTarget = false;
                var r = d.GetComponent<UIRect>()!;
                r.Pivot = new Vector2(0.5f, 0.5f);
                dots[i] = d;
            }
            var count = Ui.Text(strip.Transform, "Count", "1 / 30", Anchor.Top, new Vector2(0, 4), new Vector2(300, 50), 34, Cream, TextAlign.Center, true);
            panel.AddComponent<LevelPagerDots>(v => { v.Levels = levels; v.Dots = dots; v.Count = count; });
            panel.SetActive(false);
            return panel;
        }

        private static GameObject LevelCard(Transform parent, LevelInfo info, Action onClick)
        {
            var (kind, tone) = Kind(info);
            var size = new Vector2(840, 530);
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
            var x = (size.X - 40 - total) / 2;
            var time = Ui.Image(facts.Transform, "Time", Anchor.Left, new Vector2(x, 0), new Vector2(timeWidth, 72), Color.Hex("#2A3F52"), 36);
            time.RaycastTarget = false;
            Icon(time.Transform, "Icon", MenuIcons.Clock, Anchor.Left, new Vector2(14, 0), new Vector2(46), Cream);
            Ui.Text(time.Transform, "Text", ((int)info.TimeLimit).ToString(CultureInfo.InvariantCulture) + " SEC", Anchor.Left, new Vector2(68, 0), new Vector2(timeWidth - 76, 60), 32, Cream, TextAlign.Left, true);
            x += timeWidth + gap;
            var reward = Ui.Image(facts.Transform, "Reward", Anchor.Left, new Vector2(x, 0), new Vector2(rewardWidth, 72), Color.Hex("#5A3A06"), 36);
            reward.RaycastTarget = false;
            Icon(reward.Transform, "Icon", MenuIcons.Coin, Anchor.Left, new Vector2(8, 0), new Vector2(58));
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

            var go = Ui.Image(t, "PlayBar", Anchor.Bottom, new Vector2(0, -34), new Vector2(440, 100), Go, 50);
            go.GradientBottom = Go.Scale(0.75f);
            go.RaycastTarget = false;
            go.Shadow = true;
            Icon(go.Transform, "Icon", MenuIcons.Play, Anchor.Left, new Vector2(34, 0), new Vector2(52));
            Ui.Text(go.Transform, "Text", "PLAY", Anchor.Stretch, new Vector2(30, 0), new Vector2(-60, 0), 50, Color.White, TextAlign.Center, true);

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
            var lockCover = Ui.Image(t, KDLevelsSelection.LockChildName, Anchor.Bottom, Vector2.Zero, new Vector2(size.X, size.Y - 150), Color.Hex("#1A242CF2"), 40);
            Icon(lockCover.Transform, "Padlock", MenuIcons.Lock, Anchor.Center, new Vector2(0, -60), new Vector2(150), Gold);
            Ui.Text(lockCover.Transform, "Text", "LOCKED", Anchor.Center, new Vector2(0, 60), new Vector2(600, 80), 60, Cream, TextAlign.Center, true);
            var hint = info.Level > 1 ? "COMPLETE LEVEL " + (info.Level - 1).ToString(CultureInfo.InvariantCulture) + " TO UNLOCK" : "";
            Ui.Text(lockCover.Transform, "Hint", hint, Anchor.Center, new Vector2(0, 125), new Vector2(760, 60), 32, Muted, TextAlign.Center, true);
            lockCover.GameObject.SetActive(false);

            card.GameObject.AddComponent<KDShowTrolleyPanelCheck>(k => { k.isShowTractorPanel = trolley; k.LevelRewaed = info.Reward; });
            return card.GameObject;
        }

        /// <summary>Levels whose gameplay scene shows the trolley, at the start or when the cut-scene ends.</summary>
        internal static bool UsesTrolley(LevelInfo info) => info.Trolley?.ShownAtStart == true || info.CutScene?.Trolley == CutSceneTrolley.Shown;

        private static (string Kind, Color Tone) Kind(LevelInfo info)
        {
            if (info.Maps.Shown == LevelMap.None || info.Title.Contains("Death Road", StringComparison.Ordinal)) return ("DEATH ROAD", Color.Hex("#C0392B"));
            if (info.Maps.Shown == LevelMap.Parking) return ("TRAINING", Color.Hex("#2F80ED"));
            if (info.Maps.Shown == LevelMap.Farming) return ("FARMING", Color.Hex("#3E8E41"));
            return ("OFF-ROAD", Color.Hex("#D9821C"));
        }

        // ---- garages -------------------------------------------------------------------------------

        private sealed record GarageButtons(GameObject Next, GameObject Prev, GameObject Buy, Label Price, GameObject Select,
            GameObject Video, Label Counter, GameObject Flag, GameObject Paint);

        private GameObject GaragePanel(Transform c, string name, string title, Action back, Action prev, Action next, Action buy,
            Action video, Action select, string selectCaption, Action paint, Action flag, out GarageButtons buttons, out Label vehicleTitle, out Label vehicleCount)
        {
            var panel = Ui.Empty(c, name);
            var p = panel.Transform;
            BackButton(p, "KDBackButton", back);
            ScreenTitle(p, title);
            _cash.Add(CoinPill(p, "Coins", Anchor.TopRight, new Vector2(-40, 40), () => _wallet.KDShowVideoPopUp()));

            var plate = Ui.Image(p, "NamePlate", Anchor.BottomLeft, new Vector2(40, -40), new Vector2(460, 140), Color.Hex("#0F1A22D0"), 30);
            plate.RaycastTarget = false;
            plate.OutlineColor = Gold.WithAlpha(0.5f);
            plate.OutlineWidth = 3;
            vehicleTitle = Ui.Text(plate.Transform, "VehicleTitle", "", Anchor.Top, new Vector2(0, 14), new Vector2(420, 64), 44, Gold, TextAlign.Center, true);
            vehicleCount = Ui.Text(plate.Transform, "VehicleCount", "", Anchor.Bottom, new Vector2(0, -12), new Vector2(420, 50), 32, Cream, TextAlign.Center, true);

            var prevBtn = Arrow(p, "KDPrevBtn", false, new Vector2(60, -20), prev);
            var nextBtn = Arrow(p, "KDNextBtn", true, new Vector2(-60, -20), next);

            var selectBtn = IconButton(p, "KDSelect", selectCaption, MenuIcons.Play, Go, Anchor.Bottom, new Vector2(0, -118), new Vector2(560, 150), select, 56);
            var buyBtn = IconButton(p, "KDBuyBtn", "", null, Buy, Anchor.Bottom, new Vector2(-250, -118), new Vector2(440, 150), buy);
            Icon(buyBtn.Transform, "Icon", MenuIcons.Coin, Anchor.Left, new Vector2(26, 0), new Vector2(96));
            var price = Ui.Text(buyBtn.Transform, "KDPriceText", "0", Anchor.Stretch, new Vector2(56, 0), new Vector2(-150, 0), 60, Color.White, TextAlign.Center, true);
            Tag(buyBtn.Transform, "BUY");
            var videoBtn = IconButton(p, "KDRewardedVideoBtn", "", null, Video, Anchor.Bottom, new Vector2(250, -118), new Vector2(440, 150), video);
            Icon(videoBtn.Transform, "Icon", MenuIcons.Video, Anchor.Left, new Vector2(34, 0), new Vector2(84));
            var counter = Ui.Text(videoBtn.Transform, "KDRewardedVideoCounter", "0/0", Anchor.Stretch, new Vector2(56, 0), new Vector2(-150, 0), 60, Color.White, TextAlign.Center, true);
            Tag(videoBtn.Transform, "WATCH VIDEOS");

            var paintBtn = RoundButton(p, "KDCustomizationBtn", "PAINT", MenuIcons.Paint, Info, Anchor.Right, new Vector2(-250, -150), 130, paint);
            var flagBtn = RoundButton(p, "KDFlagBtn", "FLAG", MenuIcons.Flag, Color.Hex("#3AA58C"), Anchor.Right, new Vector2(-250, 110), 130, flag);

            buttons = new GarageButtons(nextBtn.GameObject, prevBtn.GameObject, buyBtn.GameObject, price, selectBtn.GameObject,
                videoBtn.GameObject, counter, flagBtn.GameObject, paintBtn.GameObject);
            panel.SetActive(false);
            return panel;
        }

        private static void Tag(Transform button, string text)
        {
            var tag = Ui.Image(button, "Tag", Anchor.Top, new Vector2(0, -30), new Vector2(300, 52), Color.Hex("#0F1A22E0"), 26);
            tag.RaycastTarget = false;
            Ui.Text(tag.Transform, "Text", text, Anchor.Stretch, Vector2.Zero, new Vector2(-12, 0), 28, Cream, TextAlign.Center, true);
        }

        private GameObject TractorGaragePanel(Transform c, out Label title, out Label count)
        {
            var panel = GaragePanel(c, "KDTractorSelectionPanel", "TRACTOR GARAGE",
                () => _tractors.KDShowPreviousPanel(), () => _tractors.KDShowPreviousTractor(), () => _tractors.KDShowNextTractor(),
                () => _tractors.KDBuyTractor(), () => _tractors.KDShowRewardedVideoToUnlockTractor(), () => _tractors.KDShowNextPanel(), "SELECT",
                () => _tractors.KDShowCustomizationPanel(), () => _tractors.KDShowFlagPanel(), out var b, out title, out count);
            _tractors.KDNextBtn = b.Next; _tractors.KDPrevBtn = b.Prev; _tractors.KDBuyBtn = b.Buy; _tractors.KDPriceText = b.Price;
            _tractors.KDSelect = b.Select; _tractors.KDRewardedVideoBtn = b.Video; _tractors.KDRewardedVideoCounter = b.Counter;
            _tractors.KDFlagBtn = b.Flag; _tractors.KDCustomizationBtn = b.Paint;
            return panel;
        }

        private GameObject TrolleyGaragePanel(Transform c, out Label title, out Label count)
        {
            var panel = GaragePanel(c, "KDTrolleyPanel", "TROLLEY GARAGE",
                () => _trolleys.KDShowPreviousPanel(), () => _trolleys.KDShowPreviousTrolley(), () => _trolleys.KDShowNextTrolley(),
                () => _trolleys.KDBuyTrolley(), () => _trolleys.KDShowRewardedVideoToUnlockTrolley(), () => _trolleys.KDShowNextPanel(), "START",
                () => _trolleys.KDShowCustomizationPanel(), () => _trolleys.KDShowFlagPanel(), out var b, out title, out count);
            _trolleys.KDNextBtn = b.Next; _trolleys.KDPrevBtn = b.Prev; _trolleys.KDBuyBtn = b.Buy; _trolleys.KDPriceText = b.Price;
            _trolleys.KDSelect = b.Select; _trolleys.KDRewardedVideoBtn = b.Video; _trolleys.KDTrolleyRewardedVideoCounter = b.Counter;
            _trolleys.KDFlagButton = b.Flag; _trolleys.KDCustomiztionBtn = b.Paint;
            return panel;
        }

        // ---- paint and flag panels -----------------------------------------------------------------

        private sealed record Tile(GameObject Video, Image Lock, Image Tick, Image Picture);

        private GameObject ChoicePanel(Transform c, string name, string title, int count, Func<int, Texture2D> picture, Func<int, string> caption,
            Action<int> choose, Action close, Action watch, Action hidePopUp, string unlockWhat, out Tile[] tiles, out GameObject popUp)
        {
            var panel = Ui.Empty(c, name);
            var p = panel.Transform;
            var card = Card(p, "Card", title, Anchor.TopLeft, new Vector2(60, 120), new Vector2(760, 840));
            CloseButton(card.Transform, "KDCloseButton", close);
            _cash.Add(CoinPill(p, "Coins", Anchor.TopRight, new Vector2(-40, 40), () => _wallet.KDShowVideoPopUp()));
            tiles = new Tile[count];
            const int columns = 3;
            var tileSize = new Vector2(214, 156);
            for (var k = 1; k <= count; k++)
            {
                var n = k;
                var col = (k - 1) % columns;
                var row = (k - 1) / columns;
                var pos = new Vector2(48 + col * (tileSize.X + 22), 84 + row * (tileSize.Y + 28));
                var b = Ui.Button(card.Transform, "Choice" + k.ToString(CultureInfo.InvariantCulture), "", Anchor.TopLeft, pos, tileSize, InkLight, () => choose(n));
                b.GetComponent<Image>()!.CornerRadius = 22;
                var pic = Ui.Image(b.Transform, "Picture", Anchor.Top, new Vector2(0, 12), new Vector2(tileSize.X - 24, 100), Color.White, 14);
                pic.Sprite = picture(k - 1);
                pic.RaycastTarget = false;
                // 22 units keeps the longest names ("WOODLAND CAMO") on one line.
                Ui.Text(b.Transform, "Name", caption(k - 1), Anchor.Bottom, new Vector2(0, -4), new Vector2(tileSize.X - 8, 40), 22, Cream, TextAlign.Center, true);
                var lockImg = Ui.Image(b.Transform, "Lock", Anchor.Top, new Vector2(0, 12), new Vector2(tileSize.X - 24, 100), new Color(0.05f, 0.07f, 0.09f, 0.62f), 14);
                lockImg.RaycastTarget = false;
                Icon(lockImg.Transform, "Padlock", MenuIcons.Lock, Anchor.Center, Vector2.Zero, new Vector2(62), Gold);
                var video = Ui.Image(b.Transform, "Video", Anchor.TopRight, new Vector2(10, -10), new Vector2(64), Video, 32);
                video.RaycastTarget = false;
                video.Shadow = true;
                Icon(video.Transform, "Icon", MenuIcons.Video, Anchor.Center, Vector2.Zero, new Vector2(38));
                // Inside the picture's corner: out at the tile's edge it would sit on the neighbour's video badge.
                var tick = Ui.Image(b.Transform, "Tick", Anchor.TopLeft, new Vector2(4, 4), new Vector2(56), Go, 28);
                tick.RaycastTarget = false;
                tick.Shadow = true;
                Icon(tick.Transform, "Icon", MenuIcons.Tick, Anchor.Center, Vector2.Zero, new Vector2(36));
                tick.GameObject.SetActive(false);
                tiles[k - 1] = new Tile(video.GameObject, lockImg, tick, pic);
            }

            popUp = Ui.Empty(p, "KDRewardedAdPopUp");
            MenuStyle.Backdrop(popUp.Transform, "Backdrop");
            var box = Card(popUp.Transform, "Card", "LOCKED", Anchor.Center, new Vector2(0, 30), new Vector2(820, 520));
            // The panel's own hide step is silent (the reward calls it too); the player's close clicks like every other close.
            CloseButton(box.Transform, "KDCloseButton", () => { MenuSound.Click(); hidePopUp(); });
            Icon(box.Transform, "Icon", MenuIcons.Video, Anchor.Top, new Vector2(0, 90), new Vector2(120), Video);
            Ui.Text(box.Transform, "Text", "Watch a short video to unlock this " + unlockWhat + " for this vehicle.", Anchor.Center, new Vector2(0, 10), new Vector2(680, 140), 38, Cream, TextAlign.Center, false);
            IconButton(box.Transform, "KDWatchButton", "WATCH VIDEO", MenuIcons.Play, Video, Anchor.Bottom, new Vector2(0, -50), new Vector2(460, 130), watch, 44);
            popUp.SetActive(false);
            panel.SetActive(false);
            return panel;
        }

        private GameObject PaintPanel(Transform c)
        {
            var reference = VehiclePaints.PaletteFor(VehicleNames.Tractors[0]);
            var panel = ChoicePanel(c, "KDCustomizationPanel", "PAINT SHOP", PaintLibrary.PaintCount,
                i => PaintLibrary.Texture(reference, i), i => PaintLibrary.Designs[i].Name.ToUpperInvariant(),
                k => _skins.KDSelectCurrentSkin(k), () => _skins.HideCustomizationPanel(),
                () => _skins.KDShowRewardedVideoAd(), () => _skins.KDHideRewardedVideoPanel(), "paint", out var tiles, out var popUp);
            _skins.RewardedVideoButton = tiles.Select(t => t.Video).ToArray();
            _skins.LockedImages = tiles.Select(t => t.Lock).ToArray();
            _skins.TickImages = tiles.Select(t => t.Tick).ToArray();
            _skins.KDRewardedAdPopUp = popUp;
            panel.AddComponent<PaintSwatches>(s => s.Pictures = tiles.Select(t => t.Picture).ToArray());
            return panel;
        }

        private GameObject FlagPanel(Transform c)
        {
            var designs = FlagArt.Designs;
            var panel = ChoicePanel(c, "KDFlagPanel", "FLAGS", designs.Count,
                i => designs[i], i => FlagArt.DesignNames[i].ToUpperInvariant(),
                k => _flags.KDSelectCurrentFlag(k), () => _flags.HideFlagPanel(),
                () => _flags.KDShowRewardedVideoAd(), () => _flags.KDHideRewardedVideoPanel(), "flag", out var tiles, out var popUp);
            _flags.RewardedVideoButton = tiles.Select(t => t.Video).ToArray();
            _flags.LockedImages = tiles.Select(t => t.Lock).ToArray();
            _flags.TickImages = tiles.Select(t => t.Tick).ToArray();
            _flags.KDRewardedAdPopUp = popUp;
            return panel;
        }

        // ---- coins and offers ----------------------------------------------------------------------

        private GameObject GetMoreCoinsPanel(Transform c)
        {
            var panel = Ui.Empty(c, "KDGetMoreCoinsPannel");
            MenuStyle.Backdrop(panel.Transform, "Backdrop");
            var card = Card(panel.Transform, "Card", "GET MORE COINS", Anchor.Center, new Vector2(170, 30), new Vector2(900, 640));
            CloseButton(card.Transform, "KDCloseButton", () => _wallet.KDHideVideoPopUp());
            for (var i = 0; i < 3; i++)
                Icon(card.Transform, "Coin" + i, MenuIcons.Coin, Anchor.Top, new Vector2(-30 + i * 90, 100 + (i == 1 ? -20 : 0)), new Vector2(140));
            Ui.Text(card.Transform, "Text", "Watch a short video and get", Anchor.Center, new Vector2(0, 10), new Vector2(800, 60), 40, Cream);
            Ui.Text(card.Transform, "Amount", KDCoinManager.RewardedVideoCoins.ToString(CultureInfo.InvariantCulture) + " COINS", Anchor.Center, new Vector2(0, 80), new Vector2(800, 90), 72, Gold, TextAlign.Center, true);
            IconButton(card.Transform, "KDWatchButton", "WATCH VIDEO", MenuIcons.Video, Video, Anchor.Bottom, new Vector2(0, -50), new Vector2(500, 130), () => _wallet.KDShowRewardedVideoAd(), 46);
            var balance = CoinPill(card.Transform, "Balance", Anchor.TopLeft, new Vector2(36, 100));
            _cash.Add(balance);
            panel.SetActive(false);
            return panel;
        }

        private (GameObject Card, GameObject Gift) DailyReward(Transform c)
        {
            var card = Ui.Empty(c, "PXDailyReward01");
            MenuStyle.Backdrop(card.Transform, "Backdrop");
            var box = Card(card.Transform, "Card", "DAILY REWARD", Anchor.Center, new Vector2(0, 50), new Vector2(900, 660));
            CloseButton(box.Transform, "KDCloseButton", () => _menu.KDHideDailyReward());
            Ui.Text(box.Transform, "Text", "Your daily bonus is here! Watch a short video and take " + KDCoinManager.RewardedVideoCoins.ToString(CultureInfo.InvariantCulture) + " coins for the garage.",
                Anchor.Center, new Vector2(0, 40), new Vector2(760, 110), 38, Cream, TextAlign.Center, false);
            // Claiming puts the card away: left open after the coins arrived it would still offer the bonus.
            IconButton(box.Transform, "KDClaimButton", "CLAIM", MenuIcons.Video, Go, Anchor.Bottom, new Vector2(0, -50), new Vector2(420, 130), () =>
            {
                _menu.PXDailyReward01?.SetActive(false);
                _menu.PXDailyReward02?.SetActive(false);
                _wallet.KDShowRewardedVideoAd();
            }, 50);
            card.SetActive(false);

            var gift = Ui.Empty(c, "PXDailyReward02", Anchor.Center, new Vector2(0, -120), new Vector2(240, 240));
            var halo = Ui.Image(gift.Transform, "Halo", Anchor.Center, Vector2.Zero, new Vector2(240), Color.Hex("#FFD34D40"), 120);
            halo.RaycastTarget = false;
            Icon(gift.Transform, "Gift", MenuIcons.Gift, Anchor.Center, Vector2.Zero, new Vector2(190));
            gift.SetActive(false);
            return (card, gift);
        }

        private static GameObject RewardedInterPopup(Transform c, out Label timer)
        {
            var popUp = Ui.Empty(c, "RewardedInterPopup");
            MenuStyle.Backdrop(popUp.Transform, "Backdrop");
            var box = Card(popUp.Transform, "Card", "BONUS COINS", Anchor.Center, new Vector2(170, 30), new Vector2(880, 600));
            Icon(box.Transform, "Gift", MenuIcons.Gift, Anchor.Top, new Vector2(0, 80), new Vector2(150));
            Ui.Text(box.Transform, "Text", "Welcome back, driver! A short video brings you " + KDMainMenuManager.RewardedInterCoins.ToString(CultureInfo.InvariantCulture) + " coins.",
                Anchor.Center, new Vector2(0, 20), new Vector2(760, 110), 38, Cream, TextAlign.Center, false);
            timer = Ui.Text(box.Transform, "RewardedInterTimerText", KDMainMenuManager.CountdownPrefix + "5", Anchor.Center, new Vector2(0, 110), new Vector2(760, 70), 48, Gold, TextAlign.Center, true);
            var skip = IconButton(box.Transform, "KDSkipButton", "SKIP", null, Neutral, Anchor.Bottom, new Vector2(0, -40), new Vector2(320, 110), null, 44);
            skip.OnClick += () => KDMainMenuManager.Instance?.OnSkipRewardedInterClick();
            popUp.SetActive(false);
            return popUp;
        }

        private static GameObject CoinsNotice(Transform c)
        {
            // Under the coin balance it describes, clear of the title and the top banner.
            var notice = Ui.Image(c, "CoinsRewardedMsg", Anchor.TopRight, new Vector2(-40, 150), new Vector2(760, 120), Go, 60);
            notice.GradientBottom = Go.Scale(0.75f);
            notice.Shadow = true;
            notice.RaycastTarget = false;
            notice.OutlineColor = new Color(1, 1, 1, 0.4f);
            notice.OutlineWidth = 3;
            Icon(notice.Transform, "Coin", MenuIcons.Coin, Anchor.Left, new Vector2(20, 0), new Vector2(90));
            Ui.Text(notice.Transform, "Text", "+" + KDMainMenuManager.RewardedInterCoins.ToString(CultureInfo.InvariantCulture) + " COINS ADDED!", Anchor.Stretch, new Vector2(50, 0), new Vector2(-120, 0), 52, Color.White, TextAlign.Center, true);
            notice.GameObject.SetActive(false);
            return notice.GameObject;
        }

        private static GameObject LoadingPanel(Transform c)
        {
            var bg = Ui.Image(c, "KDLoadingPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#3F7A35"));
            bg.GradientBottom = Color.Hex("#15301A");
            var p = bg.Transform;
            // Right of centre: banner slot 1, the side rectangle, is up with this screen.
            LoadingArt(p, out var fill, x: ClearOfSideBanner);
            var tip = Ui.Text(p, "Tip", "", Anchor.Center, new Vector2(ClearOfSideBanner, 232), new Vector2(1100, 56), 32, Cream, TextAlign.Center, false);
            bg.GameObject.AddComponent<LoadingTips>(l => l.Text = tip);
            bg.GameObject.AddComponent<LoadingBar>(l => { l.Fill = fill; l.Duration = KDMainMenuManager.LoadingSeconds; });
            bg.GameObject.SetActive(false);
            return bg.GameObject;
        }
    }

    /// <summary>How far right of centre the loading screen's art sits, clear of the side banner.</summary>
    private const float ClearOfSideBanner = 290f;

    /// <summary>The title, tractor and progress bar shared by the splash and the loading screen, centred <paramref name="x"/> right of the middle.</summary>
    internal static void LoadingArt(Transform p, out Image fill, float x = 0)
    {
        for (var i = 0; i < 7; i++)
        {
            var stripe = Ui.Image(p, "Furrow" + i, Anchor.Bottom, new Vector2(0, -i * 46), new Vector2(2400, 22), new Color(0.1f, 0.2f, 0.08f, 0.25f));
            stripe.RaycastTarget = false;
        }
        Icon(p, "Tractor", MenuIcons.LogoTractor, Anchor.Center, new Vector2(x, -210), new Vector2(300));
        Ui.Text(p, "Title", "FURROW", Anchor.Center, new Vector2(x, 20), new Vector2(1000, 180), 170, Gold, TextAlign.Center, true);
        Ui.Text(p, "Subtitle", "FARM TRACTOR DRIVING", Anchor.Center, new Vector2(x, 130), new Vector2(1000, 70), 46, Cream, TextAlign.Center, true);
        fill = ProgressBar(p, "Progress", Anchor.Bottom, new Vector2(x, -190), new Vector2(900, 46));
        Ui.Text(p, "Loading", "LOADING...", Anchor.Bottom, new Vector2(x, -120), new Vector2(600, 60), 40, Cream, TextAlign.Center, true);
    }
}
