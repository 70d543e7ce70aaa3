/*
 * Passes every rule for the bound server settings to one SettingChecks and returns its result.
 * ServerHost.Build registers the class and triggers it before any endpoint is mapped.
 */
using Microsoft.Extensions.Options;
using Npgsql;
using Quillon.Server.Common;

namespace Quillon.Server;

/// <summary>Checks the "Server" settings at start.</summary>
internal sealed class ServerOptionsValidation : IValidateOptions<ServerOptions>
{
    public ValidateOptionsResult Validate(string? name, ServerOptions options)
    {
        var checks = new SettingChecks();
        // A blank key skips the rule. One that was given must decode to at least MinKeyBytes; a
        // null from KeyBytes fails the pattern too.
        if (!string.IsNullOrWhiteSpace(options.TokenKey))
            checks.That(ServerOptions.KeyBytes(options.TokenKey) is { Length: >= ServerOptions.MinKeyBytes },
                $"{ServerOptions.Section}:{nameof(options.TokenKey)} must be base64 of at least {ServerOptions.MinKeyBytes} bytes.");
        checks.Positive($"{ServerOptions.Section}:{nameof(options.TokenLifetime)}", options.TokenLifetime);
        checks.Positive($"{ServerOptions.Section}:{nameof(options.GuestTokenLifetime)}", options.GuestTokenLifetime);
        checks.That(options.DrainWindow > TimeSpan.Zero && options.DrainWindow <= ServerOptions.MaxDrainWindow,
            $"{ServerOptions.Section}:{nameof(options.DrainWindow)} must be more than 0 and at most {ServerOptions.MaxDrainWindow}.");
        // Zero passes because it has a meaning: HeapTrim.ExecuteAsync then returns before it
        // starts its listener.
        checks.AtLeast($"{ServerOptions.Section}:{nameof(options.TrimAfterClosedConnections)}", options.TrimAfterClosedConnections, 0);
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            checks.That(IsConnectionString(options.PostgresConnectionString),
                $"{ServerOptions.Section}:{nameof(options.PostgresConnectionString)} is not a PostgreSQL connection string.");
        return checks.Result();
    }

    private static bool IsConnectionString(string text)
    {
        try
        {
            // Parsing alone decides, by whether the constructor throws. No connection is opened,
            // so a well-formed string for an unreachable server passes.
            _ = new NpgsqlConnectionStringBuilder(text);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
