/*
 * Assembles the main menu scene in code and returns the pieces that callers need. The order in
 * Build matters because the references run both ways: screens bind their buttons to controllers,
 * and controllers need the finished panels. The controllers are therefore created first and passed
 * to the screen builders in a MenuContext, and the panels are assigned to the controllers' fields
 * afterwards. Several controllers share the same panels and cameras, so a replaced panel has to
 * reach each of them. Register offers the scene by name, built with the default tuning.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Audio;
using Furrow.Game.Frontend;
using Furrow.Game.Services.CrossPromotion;
using Furrow.Game.Settings;

namespace Furrow.Game.Content.MainMenu;

/// <summary>The controllers of the main menu, on "KDMenuControllers": what its screens' buttons call.</summary>
public abstract class MenuControllers
{
    /// <summary>
    /// Required and init-only, like the members below: an initialiser that leaves one out does not
    /// compile, and a reference cannot be swapped once the object is made. MenuContext and
    /// MainMenuParts both inherit the set, so a controller added here must be filled in at both
    /// places in Build.
    /// </summary>
    public required KDMainMenuManager Menu { get; init; }
    public required KDLevelsSelection Levels { get; init; }
    public required KDTractorSelection Tractors { get; init; }
    public required KDTrolleySelection Trolleys { get; init; }
    public required KDSkinSelection Skins { get; init; }
    public required KDFlagSelection Flags { get; init; }
    public required KDCoinManager Wallet { get; init; }
}

/// <summary>The objects of a built main-menu scene that other code and tests reach for.</summary>
public sealed class MainMenuParts : MenuControllers
{
    /// <summary>
    /// The single object that carries the controllers and the GarageView as components.
    /// </summary>
    public required GameObject Controllers { get; init; }
    public required GameObject Canvas { get; init; }
    /// <summary>The settings and exit buttons of the menu (they open the settings panel and the exit question).</summary>
    public required Button SettingsButton { get; init; }
    public required Button ExitButton { get; init; }
}

/// <summary>
/// Builds "KDMainMenu": the farmyard and the garage workshop, the menu cameras, the controllers, and every
/// screen of the front end, each by its own builder (<see cref="MainMenuScreen"/>, <see cref="LevelSelectionScreen"/>,
/// <see cref="GarageScreen"/>, <see cref="ChoiceScreen"/>, the coin offers, <see cref="LoadingScreen"/>), then hands
/// the controllers the screens they switch between.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Register uses this string as the scene's key, so code that opens the scene by name must pass
    /// the same one.
    /// </summary>
    public const string Name = "KDMainMenu";

    /// <summary>
    /// Registering builds nothing yet: Build runs when the delegate is called. The delegate ignores
    /// its argument and passes no tuning, so a scene opened this way uses GarageTuning.Default.
    /// </summary>
    public static void Register(Furrow.Engine.Engine engine) => engine.Scenes.Register(Name, _ => Build());

    /// <summary>
    /// Needs a current engine, whose render settings it changes. A caller can pass its own tuning
    /// to get other garage prices and titles; null selects the default.
    /// </summary>
    public static MainMenuParts Build(GarageTuning? tuning = null)
    {
        // Runs before any object is created, and everything below reads the validated result, not
        // the argument.
        tuning = (tuning ?? GarageTuning.Default).Validated();
        var engine = Furrow.Engine.Engine.Current;
        // The splash placed the sound holder already; this copy only serves a run started in the menu.
        SoundHolder.Place();
        engine.Render.Fog = false;
        engine.Render.AmbientColor = new Color(0.5f, 0.52f, 0.55f);
        engine.Render.Sky = SkyLook.Day;

        var turntable = Farmyard.Build("KDGameMap", out var map);
        map.SetActive(false); // the menu controller switches it on when it wakes
        // Needs the turntable from the farmyard. The models and holders it returns go to the
        // garages and to the GarageView alike, so these work on the same objects.
        var (tractorModels, holders) = GarageTurntable.Place(turntable, tuning);

        var menuCamera = CameraAt("KDMenuCamera", Farmyard.MenuCameraPosition, Farmyard.MenuCameraTarget, 0, 55);
        var tractorCamera = CameraAt("KDTractorCamera", Farmyard.TractorCameraPosition, Farmyard.TractorCameraTarget, 10, 48);
        var trolleyCamera = CameraAt("KDTrolleyCamera", Farmyard.TrolleyCameraPosition, Farmyard.TrolleyCameraTarget, 11, 50);
        // Starts off while the tractor camera is left on. Both garages receive the two cameras
        // further down.
        trolleyCamera.SetActive(false);
        _ = menuCamera;

        // Controllers first: the screens below bind their buttons to them.
        var controllers = new GameObject("KDMenuControllers");
        var m = new MenuContext
        {
            Menu = controllers.AddComponent<KDMainMenuManager>(),
            Levels = controllers.AddComponent<KDLevelsSelection>(),
            Tractors = controllers.AddComponent<KDTractorSelection>(),
            Trolleys = controllers.AddComponent<KDTrolleySelection>(),
            Skins = controllers.AddComponent<KDSkinSelection>(),
            Flags = controllers.AddComponent<KDFlagSelection>(),
            Wallet = controllers.AddComponent<KDCoinManager>(),
        };

        // The builders below parent their screens to this canvas, in the order of the calls.
        var canvas = Ui.Canvas("KDMenuCanvas");
        var c = canvas.Transform;
        var (mainPanel, settingsButton, exitButton) = MainMenuScreen.Build(c, m);
        var levelPanel = LevelSelectionScreen.Build(c, m);
        var tractorPanel = GarageScreen.Tractors(c, m, out var tractorTitle, out var tractorCount);
        var trolleyPanel = GarageScreen.Trolleys(c, m, out var trolleyTitle, out var trolleyCount);
        var paintPanel = ChoiceScreen.Paints(c, m);
        var flagPanel = ChoiceScreen.Flags(c, m);
        var coinsPanel = GetMoreCoinsScreen.Build(c, m);
        var (daily1, daily2) = DailyRewardScreen.Build(c, m);
        var interPopup = BonusCoinsScreen.PopUp(c, out var timerText);
        var notice = BonusCoinsScreen.Notice(c);
        var settingsManager = SettingsPanelUi.Build(c);
        // The main screen creates this button and the exit button with empty click actions, since
        // their panels do not exist at that point. The real handlers are added here, once each
        // panel has been built.
        settingsButton.OnClick += settingsManager.KDShowSettingPannel;
        var exitManager = ExitPanelUi.Build(c);
        exitButton.OnClick += exitManager.KDShowExitPannel;
        var loading = LoadingScreen.Build(c);
        LinkNoticeScreen.Build(c);
        // Above every menu screen, opened by the level list when an advert is ready.
        m.Levels.cppopUpAd = CrossPromotionUi.BuildPopUpAd(waitForCountDown: true);

        var menu = m.Menu;
        menu.KDGameMap = map;
        menu.PXDailyReward01 = daily1;
        menu.PXDailyReward02 = daily2;
        menu.KDLoadingPanel = loading;
        menu.KDMainMenuPanel = mainPanel;
        menu.KDLevelSelectionPanel = levelPanel;
        menu.RewardedInterPopup = interPopup;
        menu.CoinsRewardedMsg = notice;
        menu.RewardedInterTimerText = timerText;

        // These are the very panels given to the menu controller above, so both act on one set of
        // screens.
        m.Levels.KDMainMenuPanel = mainPanel;
        m.Levels.KDTractorSelectionPanel = tractorPanel;
        m.Levels.KDLevelSelectionPanel = levelPanel;
        m.Levels.KDLoadingPanel = loading;

        var tractors = m.Tractors;
        tractors.KDTractors = tractorModels;
        tractors.KDTroleyParent = holders;
        // ToArray gives the controller an array of its own, apart from the tuning's list.
        tractors.KDTractorPrice = tuning.TractorPrices.ToArray();
        tractors.KDLevelSelectionPanel = levelPanel;
        // Despite the field's name, this takes the trolley holders, the same ones the tractor
        // garage receives as KDTroleyParent.
        m.Trolleys.KDTractors = holders;
        m.Trolleys.KDTrolleyPrice = tuning.TrolleyPrices.ToArray();
        // Completes the wiring of the tractor garage; the fields set just above are those the two
        // garages do not share.
        ShowGarage(tractors, tractorPanel, trolleyPanel, paintPanel, flagPanel, loading, tractorCamera, trolleyCamera);
        ShowGarage(m.Trolleys, tractorPanel, trolleyPanel, paintPanel, flagPanel, loading, tractorCamera, trolleyCamera);

        m.Skins.KDTractorSelectionPanel = tractorPanel;
        m.Skins.KDTrolleySelectionPanel = trolleyPanel;
        m.Skins.KDCustiomizationPanel = paintPanel;
        m.Flags.KDTractorSelectionPanel = tractorPanel;
        m.Flags.KDTrolleySelectionPanel = trolleyPanel;
        m.Flags.KDFlagPanel = flagPanel;
        m.Flags.KDFlagMaterial = FlagArt.SharedMaterial;
        m.Flags.KDFlagTexture = FlagArt.Designs.ToArray();

        m.Wallet.KDGetMoreCoinsPannel = coinsPanel;
        // Must come after the last screen builder. AddCoinPill adds a label to Cash while a screen
        // is being built, and this array is a snapshot, so a pill added later would not be in it.
        m.Wallet.KDCashText = m.Cash.ToArray();

        controllers.AddComponent<GarageView>(v =>
        {
            // The paint and flag panels appear in both lists: here as two of the four garage
            // screens, and again below as side panels.
            v.GarageScreens = [tractorPanel, trolleyPanel, paintPanel, flagPanel];
            v.SidePanels = [paintPanel, flagPanel];
            // The null-forgiving marks hold because CameraAt adds a Camera to each object it
            // returns.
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

        // Copies the controller references out of the context. The context itself is not returned,
        // but it lives on in the button actions that captured it.
        return new MainMenuParts
        {
            Controllers = controllers, Canvas = canvas, Menu = m.Menu, Levels = m.Levels, Tractors = m.Tractors,
            Trolleys = m.Trolleys, Skins = m.Skins, Flags = m.Flags, Wallet = m.Wallet,
            SettingsButton = settingsButton, ExitButton = exitButton,
        };
    }

    // Both garages switch between the same screens and cameras.
    private static void ShowGarage<T>(Garage<T> garage, GameObject tractorPanel, GameObject trolleyPanel, GameObject paintPanel,
        GameObject flagPanel, GameObject loading, GameObject tractorCamera, GameObject trolleyCamera) where T : Garage<T>, new()
    {
        // The tractor and trolley selections derive from different closed types of Garage, so a
        // plain parameter type could not accept both. T is inferred from the argument, and one
        // body then serves the two calls.
        garage.KDTractorSelectionPanel = tractorPanel;
        garage.KDTrolleyPanel = trolleyPanel;
        garage.KDCustomizationPanel = paintPanel;
        garage.KDFlagPanel = flagPanel;
        garage.KDLoadingPanel = loading;
        garage.KDTractorCamera = tractorCamera;
        garage.KDTrolleyCamera = trolleyCamera;
    }

    private static GameObject CameraAt(string name, Vector3 position, Vector3 target, float depth, float fov)
    {
        var go = new GameObject(name);
        // The position has to be set before LookAt, which works out the direction from where the
        // object stands to the target.
        go.Transform.LocalPosition = position;
        go.Transform.LookAt(target);
        go.AddComponent<Camera>(cam => { cam.Depth = depth; cam.FieldOfView = fov; cam.FarClip = 900; cam.ClearColor = Color.Hex("#9CC8E8"); });
        return go;
    }
}
