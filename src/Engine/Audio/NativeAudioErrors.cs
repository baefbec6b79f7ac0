using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Steelbay.Engine.Audio;

/// <summary>
/// Keeps the sound card's start quiet: on a machine without one, ALSA prints some two dozen lines
/// of its own and raylib one more, where the mixer's single warning says all a player needs. Only
/// the start is quieted; what comes after is reported as usual.
/// </summary>
static unsafe class NativeAudioErrors
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    /// <summary>Runs the start with ALSA's error printer switched off and raylib's warnings held back.</summary>
    public static bool Quietly(Func<bool> start)
    {
        var setHandler = AlsaSetHandler();
        if (setHandler != null) setHandler(&Ignore);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return start(); }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Null puts ALSA's own printer back.
            if (setHandler != null) setHandler(null);
        }
    }

    static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int> AlsaSetHandler()
    {
        // The same library the audio backend opens, so the handler is the one it reports through.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return null;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return null;
        return (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set;
    }
}
