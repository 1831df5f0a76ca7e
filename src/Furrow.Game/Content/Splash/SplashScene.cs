using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Game.Content.Audio;
using Furrow.Game.Content.MainMenu;
using Furrow.Game.Frontend;
using Furrow.Game.Services;
using Furrow.Game.Services.CrossPromotion;
using Furrow.Game.Settings;

namespace Furrow.Game.Content.Splash;

/// <summary>The program's first scene: the title over a ploughed field and a bar that fills while the menu gets ready.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Register(Furrow.Engine.Engine engine) => engine.Scenes.Register(Name, _ => Build());

    /// <summary>
    /// Makes the splash's tractor picture and the game's sounds on other threads while the program opens its
    /// window, so the splash's build waits for neither (a quarter of a second of work on this machine).
    /// Whatever is not ready when it is needed is waited for there; the picture and sounds are the same either way.
    /// </summary>
    public static void Prepare()
    {
        _ = Task.Run(() => MenuIcons.LogoTractor);
        GameSounds.MakeAllAside();
    }

    public static void Build()
    {
        var camera = new GameObject("SplashCamera");
        camera.AddComponent<Camera>(c => c.ClearColor = Color.Hex("#15301A"));

        var canvas = Ui.Canvas("SplashCanvas");
        var bg = Ui.Image(canvas.Transform, "Background", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#3F7A35"));
        bg.GradientBottom = Color.Hex("#15301A");
        LoadingScreen.Art(bg.Transform, out var fill);
        bg.GameObject.AddComponent<LoadingBar>(l => { l.Fill = fill; l.Duration = KDSplash.WaitSeconds; });

        // The persistent services start here, so sounds play from the first click and adverts are ready by
        // the time the menu asks for its banners. (Their sounds were made beside the window's opening.)
        SoundHolder.Place();
        _ = AdsManager.Instance;
        _ = FirebaseManager.Instance;
        _ = CPManager.Instance;
        KDURLManager.Place();

        new GameObject("KDSplash").AddComponent<KDSplash>();
    }
}
