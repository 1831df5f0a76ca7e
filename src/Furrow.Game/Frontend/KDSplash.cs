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

    protected override void Start() => StartSequence(nameof(LoafMainMenu));

    private IEnumerator LoafMainMenu()
    {
        yield return new WaitForSeconds(WaitSeconds);
        Scene.Load(MainMenuScene);
    }
}
