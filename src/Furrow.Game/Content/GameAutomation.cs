using System.Text.Json.Nodes;
using Furrow.Engine.Automation;

namespace Furrow.Game.Content;

/// <summary>
/// The game's own automation commands, added to the engine's driver when the program runs with
/// --automation. Game systems that want a command (ads, analytics, autopilot) register it here.
/// </summary>
public static class GameAutomation
{
    public static void Register(AutomationDriver driver)
    {
        driver.Register("scenes", Scenes, "the game's scenes and the one a normal start opens");
        Services.AdsAutomation.Register(driver);
        World.WorldAutomation.Register(driver);
    }

    private static void Scenes(AutomationRequest r, JsonObject answer)
    {
        var list = new JsonArray();
        foreach (var name in r.Engine.Scenes.RegisteredScenes.Order(StringComparer.Ordinal)) list.Add(name);
        answer["scenes"] = list;
        answer["first"] = GameScenes.FirstScene;
    }
}
