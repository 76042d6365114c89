using System.Runtime.InteropServices;

namespace Cubelings.App;

/// <summary>
/// Hands the C library's freed heap memory back to the system now and then. The runtime's own
/// native work (the JIT's tiering, sockets, hashing the save) frees memory into glibc's per-thread
/// arenas, which keep it, so a served run's resident set crept up by about a megabyte a minute
/// (docs/performance.md, memory). Linux with glibc only; elsewhere it does nothing.
/// </summary>
internal static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Trims every <paramref name="every"/> on a timer thread (never the game's); null where there is nothing to trim.</summary>
    public static Timer? StartTrimming(TimeSpan every)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null; // not glibc (musl has no arenas to trim)
        }
        return new Timer(static _ => MallocTrim(0), null, every, every);
    }
}
