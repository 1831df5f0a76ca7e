using System.ComponentModel;
using System.Diagnostics;

namespace Furrow.Testing;

/// <summary>
/// For tests of the real-time sound path: the processes that feed and record a sound server get a
/// raised scheduling priority where the system allows it, as a desktop's sound setup gives its audio
/// threads. On a machine busy with other work an audio thread can otherwise wait longer than the
/// sound buffer lasts, and the server plays silence: a dropout the program did not make. Without
/// permission nothing changes.
/// </summary>
public static class RealTime
{
    /// <summary>
    /// Raises the priority of <paramref name="process"/>, just started: its later threads (an audio
    /// device's among them) inherit it. False where the system does not allow it.
    /// </summary>
    public static bool TryRaise(Process process)
    {
        try
        {
            process.PriorityClass = ProcessPriorityClass.High;
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
