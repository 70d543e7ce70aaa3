namespace Quillon.Platform.Web;

/// <summary>
/// The outcome of one exchange: either a transport failure (no connection, name lookup, aborted transfer) with the
/// platform's error text, or an HTTP status with the body.
/// </summary>
public sealed record WebResponse(bool TransportFailed, int StatusCode, string Error, byte[] Body)
{
    public static WebResponse Failure(string error) => new(true, 0, error, []);

    /// <summary>A transport failure or an HTTP error status (400 or above).</summary>
    public bool IsError => TransportFailed || StatusCode >= 400;
}
