/*
 * Decides whether SeedSeal.Load can get a usable key: a blank one passes only for a lone instance,
 * any other must decode to the exact length the SeedSeal constructor demands.
 */
using Microsoft.Extensions.Options;
using Quillon.Server.Common;

namespace Quillon.Server.Realtime.MatchLog;

/// <summary>Checks the match log's seed key at start: well formed when set, and set whenever instances form a cluster.</summary>
internal sealed class MatchLogOptionsValidation(IOptions<RealtimeOptions> realtime) : IValidateOptions<MatchLogOptions>
{
    /// <summary>
    /// Gives "MatchLog:SeedKey", the configuration path the messages show.
    /// </summary>
    private const string Setting = MatchLogOptions.Section + ":" + nameof(MatchLogOptions.SeedKey);

    /// <summary>
    /// The name is ignored, so named options get the same checks.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, MatchLogOptions options)
    {
        var checks = new SettingChecks();
        // Whitespace counts as unset, as in SeedSeal.Load, which then uses a key file; instances
        // with separate data folders would hold different keys.
        if (string.IsNullOrWhiteSpace(options.SeedKey))
            checks.That(realtime.Value.LoneInstance,
                $"{Setting} must be set when instances form a cluster (Realtime:Clustering is not Localhost, or Realtime:PrimarySiloEndpoint is set): "
                + "every instance unseals the dice seeds of the others' matches with it. Give each instance the same base64 key of 32 bytes.");
        else
            checks.That(ServerOptions.KeyBytes(options.SeedKey) is { Length: SeedSeal.KeyBytes }, $"{Setting} must be base64 of {SeedSeal.KeyBytes} bytes.");
        return checks.Result();
    }
}
