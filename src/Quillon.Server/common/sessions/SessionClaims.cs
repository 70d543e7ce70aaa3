namespace Quillon.Server.Common.Sessions;

/// <summary>What a valid session token says: whose it is and which session generation of that account issued it.</summary>
public sealed record SessionClaims(string UserId, long Generation);
