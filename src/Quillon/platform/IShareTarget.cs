namespace Quillon.Platform;

/// <summary>
/// Where the game hands a text to share. A desktop has no share sheet: the text goes to the system clipboard. The
/// window's focus tells a share step when the player is back (after the mail program, say).
/// </summary>
public interface IShareTarget
{
    void SetClipboard(string text);

    /// <summary>Whether the game's window has the keyboard focus.</summary>
    bool HasFocus { get; }
}

/// <summary>The share target of each device: a memory one (headless devices) unless the host gives its own.</summary>
public static class ShareTarget
{
    private static readonly PerDevice<IShareTarget> target = new(() => new MemoryShareTarget());

    public static IShareTarget For(Device device) => target.Get(device);

    public static void Use(Device device, IShareTarget value) => target.Set(device, value);
}

/// <summary>Keeps the last copied text; has the focus unless told otherwise.</summary>
public sealed class MemoryShareTarget : IShareTarget
{
    public string? Clipboard { get; private set; }

    public bool HasFocus { get; set; } = true;

    public void SetClipboard(string text) => Clipboard = text;
}
