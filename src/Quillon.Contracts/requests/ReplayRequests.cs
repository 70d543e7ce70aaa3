namespace Quillon.Contracts.Requests;

/// <summary>The player's latest room matches, newest first.</summary>
public sealed record MatchHistoryRequest(string? UserId) : GameServerRequest<MatchHistoryReply>
{
    public override string Action => "user/match_history";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId)];
}

/// <summary>One finished match's log, for replay and for checking its dice.</summary>
public sealed record MatchReplayRequest(string? UserId, string MatchId) : GameServerRequest<MatchReplayReply>
{
    public override string Action => "user/match_replay";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId), ("match_id", MatchId)];
}
