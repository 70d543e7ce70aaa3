using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillon.Desktop.Audio;

/// <summary>
/// The ALSA library prints every failed probe of a sound card straight to the terminal (dozens of lines on a computer
/// without one) while the audio device opens. This hands it a handler that drops them; the game logs the outcome itself.
/// </summary>
internal static unsafe class AlsaMessages
{
    /// <summary>Silences the library's error printer when the library is there (Linux); elsewhere does nothing.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
            return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Drop);
    }

    // The printer is variadic; a handler that reads none of the extra arguments may ignore them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
