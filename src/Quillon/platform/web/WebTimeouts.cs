namespace Quillon.Platform.Web;

/// <summary>How long the game waits on the game server: a connection that is not made, an answer that does not come.</summary>
public static class WebTimeouts
{
    /// <summary>Real time a new connection may take (a host that drops the packets).</summary>
    public static readonly TimeSpan DefaultConnect = TimeSpan.FromSeconds(5);

    /// <summary>Game time a request waits for its whole answer (a server that accepts and never answers).</summary>
    public static readonly TimeSpan DefaultAnswer = TimeSpan.FromSeconds(10);
}
