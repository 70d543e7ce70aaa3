namespace Quillon.Server.GameServer.Storage;

public sealed record PasswordLogin(long Id, string PasswordHash);

public sealed record LeaderboardRow(long UserId, string Name, long Amount);

public sealed record TournamentRoom(string RoomId, long UserId, string Name, long Amount, int Type);

public sealed record ConfirmedDeposit(long UserId, long Amount, long Balance);

public enum ResultOutcome { Recorded, NoOpenEntry, BalanceLimit, NoRecord, PlaceDiffers, AlreadyPaid }

public sealed record ResultReport(ResultOutcome Outcome, long Payout);

/// <summary>What the session check reads of an account: its session generation and its balance at that moment.</summary>
public sealed record SessionState(long Generation, long Balance);
