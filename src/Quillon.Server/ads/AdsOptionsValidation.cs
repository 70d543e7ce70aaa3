/*
 * Passes the rules for the ads settings to one SettingChecks and returns its result. The two
 * patterns at the end fix the form of the ids and capture the publisher number as group 1, which
 * Validate uses to compare each unit with the application.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;

namespace Quillon.Server.Ads;

/// <summary>Checks the "Ads" settings at start; the game server checks that the reward fits its largest credit.</summary>
internal sealed partial class AdsOptionsValidation : IValidateOptions<AdsOptions>
{
    private const string S = AdsOptions.Section + ":";

    public ValidateOptionsResult Validate(string? name, AdsOptions o)
    {
        var c = new SettingChecks();
        var app = AppId().Match(o.ApplicationId);
        c.That(app.Success, $"{S}{nameof(o.ApplicationId)} must read qads-pub-<16 digits>~<10 digits> (it is \"{o.ApplicationId}\").");
        foreach (var (setting, unit) in new[] { (nameof(o.RewardedUnitId), o.RewardedUnitId), (nameof(o.InterstitialUnitId), o.InterstitialUnitId) })
        {
            var m = UnitId().Match(unit);
            c.That(m.Success, $"{S}{setting} must read qads-pub-<16 digits>/<10 digits> (it is \"{unit}\").");
            // Compared only when both ids have the right form, so a malformed id is reported for
            // its form and not for its publisher as well.
            c.That(!m.Success || !app.Success || m.Groups[1].Value == app.Groups[1].Value, $"{S}{setting} must belong to the publisher of {S}{nameof(o.ApplicationId)}.");
        }
        c.That(o.RewardedUnitId != o.InterstitialUnitId, $"{S}{nameof(o.RewardedUnitId)} and {S}{nameof(o.InterstitialUnitId)} must differ.");
        c.Within(S + nameof(o.RewardedSeconds), o.RewardedSeconds, 1, 300);
        c.Within(S + nameof(o.InterstitialSeconds), o.InterstitialSeconds, 0, 300);
        c.Positive(S + nameof(o.GrantLifetime), o.GrantLifetime);
        // Complete wants an impression at least RewardedSeconds old but no older than
        // GrantLifetime. With a 10-second lifetime and a 15-second video no moment would satisfy
        // both, and no reward could be earned. Equal values are refused as well.
        c.That(o.GrantLifetime.TotalSeconds > o.RewardedSeconds, $"{S}{nameof(o.GrantLifetime)} must be longer than {S}{nameof(o.RewardedSeconds)}.");
        c.That(o.GrantKey.Length == 0 || ServerOptions.KeyBytes(o.GrantKey) is { Length: >= ServerOptions.MinKeyBytes },
            $"{S}{nameof(o.GrantKey)} must be base64 of {ServerOptions.MinKeyBytes} bytes or more.");
        return c.Result();
    }

    [GeneratedRegex(@"^qads-pub-(\d{16})~\d{10}$")]
    private static partial Regex AppId();

    [GeneratedRegex(@"^qads-pub-(\d{16})/\d{10}$")]
    private static partial Regex UnitId();
}
