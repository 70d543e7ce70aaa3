using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// A device's input. Hosts queue taps, keys, text and wheel turns between frames; the frame's input phase
/// dispatches them in order: a tap goes to the topmost tap target only (and moves the keyboard focus), keys and
/// text go to the focused field, and every key is readable as key-down during that frame's Update.
/// </summary>
public sealed class InputState
{
    private enum Kind { Tap, Key, Text, Scroll }

    private readonly record struct Event(Kind Kind, Vector2 Point, Key Key, string? Text, float Amount);

    private readonly Device device;
    private readonly List<Event> queued = [];
    private readonly bool[] down = new bool[Enum.GetValues<Key>().Length];

    internal InputState(Device device) => this.device = device;

    /// <summary>The component holding the keyboard focus, if any.</summary>
    public IKeyboardFocus? Focused { get; private set; }

    /// <summary>Where the pointer is on the canvas (hosts keep it current; used for hover looks).</summary>
    public Vector2 PointerPosition { get; set; } = new(-1, -1);

    /// <summary>The last tap dispatched, and the object that took it (null when nothing did).</summary>
    public SceneObject? LastTapTarget { get; private set; }

    // ---- host side ----

    public void QueueTap(Vector2 canvasPoint) => queued.Add(new Event(Kind.Tap, canvasPoint, Key.None, null, 0));
    public void QueueKey(Key key) => queued.Add(new Event(Kind.Key, default, key, null, 0));
    public void QueueText(string text) => queued.Add(new Event(Kind.Text, default, Key.None, text, 0));
    /// <summary>Wheel turn at a point; positive moves content up (shows what lies below).</summary>
    public void QueueScroll(Vector2 canvasPoint, float amount) => queued.Add(new Event(Kind.Scroll, canvasPoint, Key.None, null, amount));

    // ---- game side ----

    /// <summary>True during the frame in which the key was pressed.</summary>
    public bool GetKeyDown(Key key) => down[(int)key];

    /// <summary>Gives the keyboard focus to a field (null clears it).</summary>
    public void Focus(IKeyboardFocus? target)
    {
        if (Focused == target)
            return;
        var old = Focused;
        Focused = target;
        old?.OnFocusChanged(false);
        target?.OnFocusChanged(true);
    }

    internal void Dispatch()
    {
        Array.Clear(down);
        if (queued.Count == 0)
            return;
        for (int i = 0; i < queued.Count; i++)
        {
            var e = queued[i];
            try
            {
                switch (e.Kind)
                {
                    case Kind.Tap:
                        DispatchTap(e.Point);
                        break;
                    case Kind.Key:
                        down[(int)e.Key] = true;
                        Focused?.OnKey(e.Key);
                        break;
                    case Kind.Text:
                        Focused?.OnText(e.Text!);
                        break;
                    case Kind.Scroll:
                        device.Scenes.TopmostAt<ScrollList>(e.Point)?.ScrollBy(e.Amount);
                        break;
                }
            }
            catch (Exception ex)
            {
                device.Log.Line($"Input {e.Kind} failed: {ex}");
            }
        }
        queued.Clear();
    }

    private void DispatchTap(Vector2 point)
    {
        var hit = device.Scenes.HitTest(point);
        LastTapTarget = hit;
        ITapTarget? target = null;
        if (hit != null)
            foreach (var c in hit.componentList)
                if (c is ITapTarget { ReceivesTaps: true } t && c.Enabled)
                {
                    target = t;
                    break;
                }
        if (Focused != null && target != Focused)
            Focus(null);
        if (target is { Tappable: true })
            target.OnTap(point);
    }
}

/// <summary>The current device's input, for game code.</summary>
public static class Input
{
    public static bool GetKeyDown(Key key) => Device.Current.Input.GetKeyDown(key);
}
