/*
 * Holds each spectator setting to a range, gathering all the checks in one SettingChecks whose
 * result is the answer; whole numbers go straight to it, time spans through a helper.
 */
using Microsoft.Extensions.Options;
using Quillon.Server.Common;

namespace Quillon.Server.Realtime.Spectators;

/// <summary>Checks the spectator settings at start; each failure names its setting.</summary>
internal sealed class SpectatorOptionsValidation : IValidateOptions<SpectatorOptions>
{
    /// <summary>
    /// Makes names such as "Spectators:MaxPerRoom", the setting's configuration path.
    /// </summary>
    private const string S = SpectatorOptions.Section + ":";

    public ValidateOptionsResult Validate(string? name, SpectatorOptions o)
    {
        var c = new SettingChecks();
        c.Within(S + nameof(o.MaxPerRoom), o.MaxPerRoom, 0, 100_000);
        c.Within(S + nameof(o.MaxRoomsPerAccount), o.MaxRoomsPerAccount, 1, 1000);
        Between(c, S + nameof(o.CountInterval), o.CountInterval, TimeSpan.FromMilliseconds(100), TimeSpan.FromHours(1));
        // At 0, WatchedRoom.Advance would find every outbox full and put a spectator behind
        // instead of feeding it a turn.
        c.Within(S + nameof(o.LagMessages), o.LagMessages, 1, 100_000);
        Between(c, S + nameof(o.StallTimeout), o.StallTimeout, TimeSpan.FromSeconds(1), TimeSpan.FromHours(1));
        c.Within(S + nameof(o.WatchListPageSize), o.WatchListPageSize, 1, 100);
        c.Within(S + nameof(o.MaxWatchList), o.MaxWatchList, 1, 100_000);
        return c.Result();
    }

    /// <summary>
    /// Both ends are allowed: a CountInterval of 100 ms passes, 99 ms fails.
    /// </summary>
    private static void Between(SettingChecks c, string setting, TimeSpan value, TimeSpan min, TimeSpan max) =>
        c.That(value >= min && value <= max, $"{setting} must be a time span from {min} to {max} (it is {value}).");
}
