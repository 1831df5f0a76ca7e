using System.Runtime.InteropServices;

namespace Furrow.Desktop.Host;

/// <summary>
/// How the C library's allocator behaves in this process. glibc gives every thread that allocates its
/// own arena, up to eight per core, and an arena keeps the memory it once held. The runtime's thread pool
/// starts threads now and then through a long session, each of which brought a fresh arena with a few
/// megabytes in it, so the program's resident memory crept up by a few per cent an hour while every
/// managed count stayed flat. Capping the arenas makes a late thread share one that already exists.
/// Native allocation here is light (the window library, the GL driver, SQLite and the picture codec), so
/// sharing costs nothing that shows. On another C library, or off Linux, this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>The arenas a process keeps at most; the main one and one more.</summary>
    public const int ArenaLimit = 2;

    // glibc's <malloc.h>: M_ARENA_MAX.
    private const int MArenaMax = -8;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    /// <summary>
    /// Caps the allocator's arenas at <paramref name="limit"/>. Arenas made before the call stay, so call
    /// it first thing. Returns whether the C library took the setting.
    /// </summary>
    public static bool LimitArenas(int limit = ArenaLimit)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(MArenaMax, limit) == 1;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
