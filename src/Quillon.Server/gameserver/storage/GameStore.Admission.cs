/*
 * Answers whether an account has finished a match for a stake, by looking for one such row in
 * entries.
 */
using Quillon.Server.Realtime;

namespace Quillon.Server.GameServer.Storage;

/// <summary>What the realtime service's admission asks of the accounts.</summary>
public sealed partial class GameStore : IMatchHistory
{
    public async Task<bool> HasPlayedAsync(long id)
    {
        await using var c = await provider.OpenAsync().ConfigureAwait(false);
        // Entries still open, without a stake or without a place do not count.
        return await ScalarAsync(c, null, "SELECT 1 FROM entries WHERE user_id = @u AND resulted_at IS NOT NULL AND position > 0 AND stake > 0 LIMIT 1", ("u", id))
            .ConfigureAwait(false) is not null;
    }
}
