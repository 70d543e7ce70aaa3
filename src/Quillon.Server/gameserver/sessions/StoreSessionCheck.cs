using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Server.GameServer.Sessions;

/// <summary>The session check of the token handler, on the store: a user who is no account here has no sessions to end.</summary>
public sealed class StoreSessionCheck(GameStore store) : ISessionCheck
{
    public async Task<bool> IsLiveAsync(string userId, long generation) =>
        !Fields.UserId(userId, out var account)
        || await store.SessionStateAsync(account).ConfigureAwait(false) is not { } state
        || state.Generation == generation;
}
