using System.Collections;
using Furrow.Engine;
using Furrow.Engine.Scenes;
using Furrow.Engine.Timing;

namespace Furrow.Game.Frontend;

/// <summary>The opening screen: waits a moment and hands over to the main menu.</summary>
public sealed class KDSplash : Component
{
    public const string MainMenuScene = "KDMainMenu";
    public const float WaitSeconds = 5f;

    protected override void Start()
    {
        StartSequence(nameof(StartServices));
        StartSequence(nameof(LoafMainMenu));
    }

    private IEnumerator StartServices()
    {
        // The sequence starts with the scene, before the first frame's step: the first wait ends in that
        // step, the second in the next one, after the first frame has been drawn.
        yield return null;
        yield return null;
        Content.Splash.SplashScene.PlaceServices();
    }

    private IEnumerator LoafMainMenu()
    {
        yield return new WaitForSeconds(WaitSeconds);
        Scene.Load(MainMenuScene);
    }
}
