using Furrow.Engine.Hosting;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;

namespace Furrow.Desktop.Host;

/// <summary>
/// The program around the host: opens the log, runs the game and turns whatever escapes into a
/// logged error and a non-zero exit code — never a silent hang.
/// </summary>
public static class HostProgram
{
    public const int Failure = 1;

    public static int Run(HostOptions options, IHostedGame game, Func<WindowOpening, IGameWindow> windowFactory)
    {
        DebugLog? log = null;
        void LogUnhandled(object? sender, UnhandledExceptionEventArgs e)
        {
            var text = $"unhandled exception: {e.ExceptionObject}";
            if (log != null) log.Error(text); else Console.Error.WriteLine($"furrow: {text}");
        }
        AppDomain.CurrentDomain.UnhandledException += LogUnhandled;
        string? freshData = null;
        try
        {
            // First of all, so that nothing — not even a native library starting up — writes between the answers.
            var answers = options.Automation ? StdoutGuard.TakeStandardOutput() : null;
            // The autopilot plays from a fresh data folder (its own, removed afterwards) unless one is given.
            if (options.Autopilot != null && options.DataDir == null)
            {
                freshData = Path.Combine(Path.GetTempPath(), "furrow-autopilot-" + Guid.NewGuid().ToString("N")[..12]);
                options = options with { DataDir = freshData };
            }
            var paths = DataPaths.FromEnvironment(options.DataDir);
            log = new DebugLog(paths.StateDir);
            using var host = new GameHost(options, game, paths, log, windowFactory, answers);
            return host.Run();
        }
        catch (HostUsageError e)
        {
            log?.WriteToStderr = false;
            log?.Error(e.Message);
            Console.Error.WriteLine($"furrow: {e.Message}");
            return HostCommandLine.UsageError;
        }
        catch (HostStartError e)
        {
            log?.WriteToStderr = false;
            log?.Error(e.Message);
            Console.Error.WriteLine($"furrow: {e.Message}");
            return Failure;
        }
        catch (Exception e)
        {
            if (log != null) log.Error($"furrow stopped by an error: {e}");
            else Console.Error.WriteLine($"furrow: stopped by an error: {e}");
            return Failure;
        }
        finally
        {
            if (freshData != null) try { Directory.Delete(freshData, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            AppDomain.CurrentDomain.UnhandledException -= LogUnhandled;
            log?.Dispose();
        }
    }
}
