using Furrow.Game.Content.Sandbox;

namespace Furrow.Game.Content;

/// <summary>
/// Every scene of the game, registered in one place. The desktop host calls <see cref="Register"/> on
/// its engine and loads <see cref="FirstScene"/>; tests do the same on theirs. A new scene is one
/// more line in <see cref="Register"/>.
/// </summary>
public static class GameScenes
{
    public const string Sandbox = "Sandbox";

    /// <summary>The scene a normal start opens.</summary>
    public static string FirstScene => Splash.SplashScene.Name;

    public static void Register(Engine.Engine engine)
    {
        // The player's controls hold in every scene from its first frame.
        Settings.StoredBindings.Apply(engine);
        engine.Scenes.Register(Sandbox, e =>
        {
            SandboxScene.Build(e);
            Services.AdsTryOut.AddTo(e.Objects.FindByPath(SandboxScene.CanvasName)!.Transform);
        });
        Splash.SplashScene.Register(engine);
        MainMenu.MainMenuScene.Register(engine);
        GamePlay.GamePlayScene.Register(engine);
    }
}
