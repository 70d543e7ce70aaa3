using System.Globalization;
using Microsoft.Extensions.Options;

namespace Quillon.Server.Ads;

/// <summary>
/// The reward grants of rewarded videos: the ads service issues one when a video was watched to its end, and the
/// game server checks it before it credits (once per grant id, within the grant's lifetime).
/// </summary>
public sealed class AdGrants(AdSigner signer, IOptions<AdsOptions> options)
{
    private const string Purpose = "grant";

    /// <summary>How far the ads service's clock may run ahead of the game server's before its grants are refused.</summary>
    public static readonly TimeSpan MaxClockAhead = TimeSpan.FromSeconds(60);

    /// <summary>
    /// How long a credited grant id must be kept: a grant dated up to <see cref="MaxClockAhead"/> ahead stays valid
    /// for that much longer than its lifetime after it was credited.
    /// </summary>
    public TimeSpan KeepCredited => options.Value.GrantLifetime + MaxClockAhead;

    public readonly record struct Grant(string Id, long UserId, int Amount);

    public string Issue(string grantId, long userId, int amount, DateTimeOffset now) =>
        signer.Sign(Purpose, grantId, Text(userId), Text(amount), Text(now.ToUnixTimeSeconds()));

    /// <summary>The grant, when the token is one the service signed for this user and it has not expired; otherwise null.</summary>
    public Grant? Verify(string? token, long userId, DateTimeOffset now)
    {
        if (signer.Read(token, Purpose, 4) is not [var id, var user, var amount, var issued]
            || !long.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out var u) || u != userId
            || !int.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out var a) || a < 1
            || !long.TryParse(issued, NumberStyles.None, CultureInfo.InvariantCulture, out var at)
            || now.ToUnixTimeSeconds() - at > options.Value.GrantLifetime.TotalSeconds || at > now.Add(MaxClockAhead).ToUnixTimeSeconds())
            return null;
        return new Grant(id, u, a);
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
