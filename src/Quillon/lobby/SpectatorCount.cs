/*
 * Start registers with the session's realtime client if that is already in a room; each reported
 * count then passes through Show.
 */
using System.Globalization;
using Quillon.Platform;
using Quillon.Platform.Network;

namespace Quillon.Lobby;

/// <summary>The match screen's "N watching": the room's spectator count as the session's realtime client hears it, hidden while nobody watches.</summary>
public sealed class SpectatorCount : Controller, IRealtimeCallbacks
{
    public Label? label;
    /// <summary>
    /// Set only when Start registered, so OnDestroy removes nothing otherwise.
    /// </summary>
    private IRealtimeClient? client;

    public int Count { get; private set; }

    public static string Text(int count) => count.ToString(CultureInfo.InvariantCulture) + " watching";

    protected override void Start()
    {
        // Hides the label first, since without a room no count will arrive to do it.
        Show(0);
        if (PlayFabManager.Instance is { } session && session.Client is { InRoom: true } realtime)
        {
            client = realtime;
            client.AddCallbackTarget(this);
        }
    }

    protected override void OnDestroy() => client?.RemoveCallbackTarget(this);

    void IRealtimeCallbacks.OnSpectatorCount(int count) => Show(count);

    private void Show(int count)
    {
        // Stored before the label check, so Count stays current without a label.
        Count = count;
        if (label == null)
            return;
        label.Text = Text(count);
        label.SceneObject.SetActive(count > 0);
    }
}
