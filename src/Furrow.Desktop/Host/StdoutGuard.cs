using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Furrow.Desktop.Host;

/// <summary>
/// Keeps standard output for the automation driver's answers alone. The real output is moved to a
/// private descriptor and descriptor 1 is pointed at standard error, so nothing else — a native
/// library's own messages included — can slip a line between two answers.
/// </summary>
internal static partial class StdoutGuard
{
    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int oldFd, int newFd);

    /// <summary>A writer on the original standard output; everything else written to output now lands on the error stream.</summary>
    public static TextWriter TakeStandardOutput()
    {
        Console.Out.Flush();
        Stream stream;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var copy = dup(1);
            if (copy < 0 || dup2(2, 1) < 0)
                throw new IOException($"cannot set standard output aside (errno {Marshal.GetLastPInvokeError()})");
            stream = new FileStream(new SafeFileHandle(copy, ownsHandle: true), FileAccess.Write, bufferSize: 1);
        }
        else
        {
            stream = Console.OpenStandardOutput();
        }
        Console.SetOut(Console.Error);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false, NewLine = "\n" };
    }
}
