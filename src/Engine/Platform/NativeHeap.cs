using System.Runtime.InteropServices;

namespace Steelbay.Engine.Platform;

/// <summary>
/// The C library's heap. Freed native memory (the compiler's scratch, the simulation's buffers, the
/// database's caches) stays with the allocator, in one heap per thread that ever allocated, until
/// asked back: a scene change asks, so the menus after a battle do not keep the battle's peak.
/// </summary>
internal static class NativeHeap
{
    static bool unavailable = !OperatingSystem.IsLinux();

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    /// <summary>Hands the allocator's free pages back to the system; nothing off Linux or where the C library has no such call.</summary>
    public static void Trim()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; }
    }
}
