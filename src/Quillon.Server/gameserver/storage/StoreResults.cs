namespace Quillon.Server.GameServer.Storage;

public sealed record PasswordLogin(long Id, string PasswordHash);

public sealed record LeaderboardRow(long UserId, string Name, long Amount);

public sealed record TournamentRoom(string RoomId, long UserId, string Name, long Amount, int Type);

public sealed record ConfirmedDeposit(long UserId, long Amount, long Balance);

public enum ResultOutcome { Recorded, NoOpenEntry, BalanceLimit, NoRecord, NotPlacedYet, PlaceDiffers, AlreadyPaid }

public sealed record ResultReport(ResultOutcome Outcome, long Payout);

/// <summary>Taken: debited now; Confirmed: taken before (by the room service, or under the same request id); Short: the balance does not cover it.</summary>
public enum EntryOutcome { Taken, Confirmed, Short, NoRoomEntry }

public sealed record EntryReport(EntryOutcome Outcome, long Balance);

/// <summary>The day and caps a reward credit is checked against.</summary>
public readonly record struct RewardLimits(long Day, long Now, long DailyCreditCap, long MaxBalance);

public enum RewardOutcome { Credited, NoneLeft, CreditLimit, AlreadyUsed }

/// <summary>What a reward claim did; <see cref="Balance"/> is the new balance when credited.</summary>
public readonly record struct RewardClaim(RewardOutcome Outcome, long Balance);
