using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// A component that takes taps (buttons, toggles, input fields, blockers). The topmost one under a tap gets it,
/// and only it: a button that is not interactable still takes the tap and does nothing with it.
/// </summary>
public interface ITapTarget
{
    /// <summary>Whether taps stop at this object now.</summary>
    bool ReceivesTaps { get; }

    /// <summary>Whether a tap here does something (false for a button that is not interactable, or a blocker).</summary>
    bool Tappable { get; }

    void OnTap(Vector2 canvasPoint);
}
