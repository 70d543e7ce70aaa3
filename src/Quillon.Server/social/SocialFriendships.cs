using Quillon.Server.Realtime;

namespace Quillon.Server.Social;

/// <summary>The realtime service's view of the friendships: accepted ones between two players of the game.</summary>
internal sealed class SocialFriendships(IServiceScopeFactory scopes) : IFriendships
{
    public async Task<bool> AreFriendsAsync(string userId, string otherUserId, CancellationToken ct)
    {
        await using var scope = scopes.CreateAsyncScope();
        return await scope.ServiceProvider.GetRequiredService<SocialDirectory>().AreFriendsAsync(userId, otherUserId, ct).ConfigureAwait(false);
    }
}
