using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.GameServer.Storage;
using Quillon.Contracts.Requests;

namespace Quillon.Server.GameServer.Api;

/// <summary>Controller "user", matches: the entry report, the result report, games played and won, the weekly leaderboard.</summary>
public sealed class MatchActions(GameStore store, IOptions<GameServerOptions> options, TimeProvider time) : IActionGroup
{
    public IEnumerable<GameAction> Actions() =>
    [
        new("user", "result_insert", Access.Owner, EntryReport),
        new("user", "result_insert1", Access.Owner, ResultReport),
        new("user", "game_info", Access.Owner, GameInfo),
        new("user", "lead_week", Access.Public, LeadWeek),
    ];

    /// <summary>
    /// For a room ("room_id"), confirms the entry the room service took when the match started and debits nothing;
    /// without a room, debits the stake and opens an entry, once per "request_id" (a retry answers the same).
    /// </summary>
    private async Task<Reply> EntryReport(ActionRequest r)
    {
        if (Fields.Amount(r.Field("amount"), 0, options.Value.MaxStake, out var stake) is { } refusal)
            return Reply.Refuse(refusal);
        var room = r.Field("room_id");
        if (string.IsNullOrEmpty(room))
            room = null;
        else if (!Fields.RoomId(room))
            return Reply.Refuse("Invalid room_id");
        var request = r.Field("request_id");
        if (string.IsNullOrEmpty(request))
            request = null;
        else if (!Fields.RoomId(request))
            return Reply.Refuse("Invalid request_id");
        var entry = await store.RecordEntryAsync(r.UserId, stake, room, request, time.GetUtcNow().ToUnixTimeSeconds()).ConfigureAwait(false);
        return entry.Outcome switch
        {
            EntryOutcome.Taken or EntryOutcome.Confirmed => Reply.Ok("Entry recorded", w => w.WriteString("balance", Fields.Text(entry.Balance))),
            EntryOutcome.NoRoomEntry => Reply.Refuse("The room took no entry of this player"),
            _ => Reply.Refuse("Insufficient balance"),
        };
    }

    /// <summary>Closes the entry with the place the room referee recorded; first place is paid stake + bonus, once, whatever amount is sent.</summary>
    private async Task<Reply> ResultReport(ActionRequest r)
    {
        var o = options.Value;
        var gameId = r.Field("game_id")?.Trim();
        if (string.IsNullOrEmpty(gameId) || gameId.Length > 64 || gameId.Any(char.IsControl))
            return Reply.Refuse("Invalid game_id");
        if (Fields.Amount(r.Field("position"), 1, 4, out var position, "position") is { } badPosition)
            return Reply.Refuse(badPosition);
        // Same-device games have no room: their result closes an entry recorded without one.
        var room = r.Field("room_id");
        if (string.IsNullOrEmpty(room))
            room = null;
        else if (!Fields.RoomId(room))
            return Reply.Refuse("Invalid room_id");
        if (Fields.Amount(r.Field("amount"), 0, o.MaxBalance, out _) is { } badAmount)
            return Reply.Refuse(badAmount);
        var now = time.GetUtcNow();
        var report = await store.RecordResultAsync(r.UserId, room, position, gameId, o.WinBonusPercent, o.MaxBalance,
            now.ToUnixTimeSeconds()).ConfigureAwait(false);
        // The account's first paid match behind it pays whoever invited it, once.
        if (report.Outcome == ResultOutcome.Recorded)
            await store.PayReferralAsync(r.UserId, o.Rewards.FriendInviteCoins, o.Rewards.FriendInvitesPaidPerDay, o.MaxBalance,
                now.ToUnixTimeSeconds() / 86400, now.ToUnixTimeSeconds()).ConfigureAwait(false);
        return report.Outcome switch
        {
            ResultOutcome.Recorded => Reply.Ok("Result recorded", w => w.WriteString("amount", Fields.Text(report.Payout))),
            ResultOutcome.BalanceLimit => Reply.Refuse("The balance limit is reached"),
            ResultOutcome.NoRecord => Reply.Refuse("No result of this room names this player"),
            ResultOutcome.NotPlacedYet => Reply.Refuse("The room has not placed this player yet"),
            ResultOutcome.PlaceDiffers => Reply.Refuse("The room's result gives this player another place"),
            ResultOutcome.AlreadyPaid => Reply.Refuse("This win has already been paid"),
            _ => Reply.Refuse("No open entry for this room"),
        };
    }

    /// <summary>Only "joined" and "winned", as the menu reads them.</summary>
    private async Task<Reply> GameInfo(ActionRequest r)
    {
        var (joined, won) = await store.GameInfoAsync(r.UserId).ConfigureAwait(false);
        return Reply.Json(new GameInfoReply { Joined = Fields.Text(joined), Winned = Fields.Text(won) });
    }

    /// <summary>
    /// This week's (from Monday 00:00 UTC) winnings, ranked. The game shows "Data" from position 1, so position 0
    /// holds a header entry and rank k stands at position k. An empty body when nobody has won this week.
    /// </summary>
    private async Task<Reply> LeadWeek(ActionRequest r)
    {
        var rows = await store.LeaderboardAsync(WeekStart(time.GetUtcNow()), Math.Max(1, options.Value.LeaderboardSize)).ConfigureAwait(false);
        if (rows.Count == 0)
            return new Reply("", "application/json; charset=utf-8");
        LeaderboardEntry header = new() { Rank = "0", UserId = "", Name = "Name", Amount = "Winnings" };
        return Reply.Ok(new LeaderboardReply
        {
            Message = "Weekly leaderboard",
            Data = [header, .. rows.Select((row, i) => new LeaderboardEntry
            {
                Rank = Fields.Text(i + 1),
                UserId = Fields.Text(row.UserId),
                Name = row.Name,
                Amount = Fields.Text(row.Amount),
            })],
        });
    }

    public static long WeekStart(DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        var sinceMonday = ((int)day.DayOfWeek + 6) % 7;
        return new DateTimeOffset(day.AddDays(-sinceMonday), TimeSpan.Zero).ToUnixTimeSeconds();
    }
}
