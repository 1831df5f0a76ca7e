using Furrow.Desktop.Host;
using Furrow.Desktop.Window;
using Furrow.Engine.Hosting;

namespace Furrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before anything starts threads of its own: see NativeHeap.
        NativeHeap.LimitArenas();
        // The one place the program names its game; everything else reaches it through IHostedGame.
        IHostedGame game = new Furrow.Game.FurrowGame();
        var options = HostCommandLine.Parse(args, game.Autopilot, Console.Out, Console.Error, out var exitCode);
        // The host paces frames itself, so the window is told not to wait.
        return options == null ? exitCode : HostProgram.Run(options, game,
            w => new RaylibWindow(w.Wanted, GameHost.Title, fpsLimit: 0, allowAudio: true, icon: game.Icon, log: w.Log));
    }
}
