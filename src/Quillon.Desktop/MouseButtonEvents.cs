using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillon.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order. Raylib keeps only the button's state at each poll,
/// so a press and release within one frame (a quick click, a touchpad tap) leave no trace there; this hooks the
/// window's mouse-button callback inside the bundled GLFW, records each event and passes it on to Raylib's own.
/// Raylib exports no GLFW function, so the callback slot is found in the window record by its neighbours: the
/// mouse-button, cursor-position, cursor-enter, scroll, key and character callbacks that Raylib sets, side by
/// side, then the unset character-with-modifiers one and the set drop one. Where the slot is not found (another
/// platform or layout) <see cref="Hooked"/> stays false and the caller reads the button state instead.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    /// <summary>The callbacks lie within the window record's first kilobyte; the scan stops at the first match.</summary>
    private const int Left = 0, SlotsScanned = 256, MaxQueued = 64;

    private static readonly Queue<bool> Edges = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> original;

    /// <summary>True once the callback is in place.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>Installs the hook on the open window; safe to call once after the window opened.</summary>
    public static void Hook()
    {
        if (Hooked || !OperatingSystem.IsLinux())
            return;
        // On Linux Raylib hands out the GLFW window record; an X window id is a small number, never read as memory.
        nint window = (nint)Raylib.GetWindowHandle();
        if ((ulong)window < 1UL << 32)
            return;
        var slots = (nint*)window;
        for (int i = 0; i + 8 <= SlotsScanned; i++)
        {
            if (!LooksLikeCallbacks(slots + i))
                continue;
            original = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)slots[i];
            slots[i] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
            Hooked = true;
            return;
        }
    }

    /// <summary>Takes the next recorded event of the left button: true for a press, false for a release.</summary>
    public static bool TryTake(out bool press) => Edges.TryDequeue(out press);

    private static bool LooksLikeCallbacks(nint* s)
    {
        for (int k = 0; k < 6; k++)
            if (s[k] == 0 || Math.Abs(s[k] - s[0]) > 1 << 20)
                return false;
        return s[6] == 0 && s[7] != 0 && Math.Abs(s[7] - s[0]) <= 1 << 20;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == Left && Edges.Count < MaxQueued)
            Edges.Enqueue(action != 0);
        original(window, button, action, mods);
    }
}
