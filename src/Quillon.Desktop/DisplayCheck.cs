using System.Runtime.InteropServices;

namespace Quillon.Desktop;

/// <summary>
/// Whether a window can open at all, asked before any window or sound call: without a display the windowing library
/// crashes the process instead of saying why.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a display is there (or the system is not Linux); otherwise the sentence for the player.</summary>
    public static string? Missing() => OperatingSystem.IsLinux()
        ? Missing(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), CanOpenX)
        : null;

    /// <param name="canOpen">tries to open the named X display</param>
    internal static string? Missing(string? display, string? wayland, Func<string, bool> canOpen)
    {
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "Quillon needs a graphical desktop to open its window, and none was found (DISPLAY is not set); start it from a desktop session, or under Xvfb for a headless run."
                : null;
        return canOpen(display)
            ? null
            : $"Quillon cannot open its window: the display '{display}' does not answer; start it from a desktop session, or under Xvfb for a headless run.";
    }

    /// <summary>Opens and closes the display with the X library; without that library the window's own start decides.</summary>
    private static bool CanOpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return true;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return true;
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            // A busy display server can turn one connection away; only one that keeps refusing is missing.
            for (int attempt = 0; attempt < OpenAttempts; attempt++)
            {
                if (attempt > 0)
                    Thread.Sleep(RetryWait);
                nint handle = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
                if (handle == 0)
                    continue;
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(handle);
                return true;
            }
            return false;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    private const int OpenAttempts = 5;
    private static readonly TimeSpan RetryWait = TimeSpan.FromMilliseconds(300);
}
