using Quillon.Server.Common;

namespace Quillon.Server.GameServer.Api;

/// <summary>Who may call an action.</summary>
public enum Access
{
    /// <summary>Anyone (sign-in, the leaderboard, room look-up, the deposit page).</summary>
    Public,

    /// <summary>Any signed-in player (looking up another player's profile).</summary>
    SignedIn,

    /// <summary>Only the player named by the "user_id" field, proved by the session token.</summary>
    Owner,
}

/// <param name="AllowGet">also served to a browser's GET (the deposit page); every other action is POST only</param>
/// <param name="SignIn">a sign-in attempt: under the sign-in rate limit</param>
public sealed record GameAction(string Controller, string Action, Access Access, Func<ActionRequest, Task<Reply>> Handle, bool AllowGet = false,
    bool SignIn = false)
{
    public string Route => Controller + "/" + Action;
}
