using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Scenes;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.Level;
using Furrow.Game.State;

namespace Furrow.Game.Content;

/// <summary>
/// A plain "KDMainMenu" until the real menus are registered: a grid of the thirty levels that stores the
/// chosen one and plays it. Registered only when no other "KDMainMenu" scene exists. Delete this file
/// once the front end's menu scene is in place.
/// </summary>
internal static class StandInMenu
{
    public static void RegisterIfMissing(Furrow.Engine.Engine engine)
    {
        if (!engine.Scenes.IsRegistered(GameManager.MenuScene)) engine.Scenes.Register(GameManager.MenuScene, _ => Build());
    }

    private static void Build()
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent<Furrow.Engine.Rendering.Camera>(c => c.ClearColor = Color.Hex("#2C4A3A"));
        var canvas = Ui.Canvas("Canvas");
        Ui.Text(canvas.Transform, "Title", "Choose a level", Anchor.Top, new Vector2(0, 50), new Vector2(900, 100), 70, Color.White, TextAlign.Center, true);
        for (var l = 1; l <= LevelNames.Count; l++)
        {
            var level = l;
            var col = (l - 1) % 10; var row = (l - 1) / 10;
            Ui.Button(canvas.Transform, "Level" + l.ToString("00", CultureInfo.InvariantCulture), l.ToString(CultureInfo.InvariantCulture), Anchor.Top,
                new Vector2(-765 + col * 170, 220 + row * 190), new Vector2(150, 150), null, () =>
                {
                    Prefs.SetInt(StoredKeys.SelectedLevel, level);
                    Scene.Load(GamePlay.GamePlayScene.Name);
                }, 56);
        }
    }
}
