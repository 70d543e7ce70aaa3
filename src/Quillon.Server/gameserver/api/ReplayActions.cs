using System.Globalization;
using Microsoft.Extensions.Options;
using Quillon.Contracts;
using Quillon.Server.Common;
using Quillon.Server.GameServer.Replay;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.MatchLog;
using Quillon.Contracts.Requests;

namespace Quillon.Server.GameServer.Api;

/// <summary>Controller "user", past matches: the player's history and one match's log for replay.</summary>
public sealed class ReplayActions(GameStore store, IOptions<MatchLogOptions> logOptions) : IActionGroup
{
    public IEnumerable<GameAction> Actions() =>
    [
        new("user", "match_history", Access.Owner, History),
        new("user", "match_replay", Access.Owner, Replay),
    ];

    /// <summary>The player's latest matches, newest first, as the server recorded them; an empty "Data" when none.</summary>
    private async Task<Reply> History(ActionRequest r)
    {
        var matches = await store.HistoryAsync(r.UserId).ConfigureAwait(false);
        return Reply.Ok(new MatchHistoryReply { Message = matches.Count == 0 ? "No matches yet" : "Match history", Data = [.. matches.Select(Past)] });
    }

    private static PastMatch Past(HistoryMatch m)
    {
        var header = m.Header is null ? null : MatchLogHeader.TryRead(m.Header);
        return new PastMatch
        {
            MatchId = m.LogId is { } id ? Fields.Text(id) : "",
            RoomId = m.RoomId,
            Date = m.StartedAt,
            Table = Property(header, RefereeProperties.MatchKey),
            Mode = header is null ? "" : MatchProof.ModeOf(header.Properties),
            Seats = header is null ? "" : Fields.Text(header.Roster.Length),
            Private = header is not null && IsPrivate(header) ? "1" : "0",
            Taken = Fields.Text(m.Stake),
            Paid = Fields.Text(m.Refunded ? m.Stake : m.Paid),
            Refunded = m.Refunded ? "1" : "0",
            Ended = m.EndedAt is null ? "0" : "1",
            Players = [.. m.Players.Select(p => new PastPlayer { UserId = Fields.Text(p.UserId), Name = p.Name, Avatar = p.Avatar, Place = p.Place })],
        };
    }

    /// <summary>
    /// One finished match's log: to its players always; a match of a private room to nobody else; any other match
    /// is public. A running match is refused to everyone, its seed being the secret its dice are drawn from.
    /// </summary>
    private async Task<Reply> Replay(ActionRequest r)
    {
        var field = r.Field("match_id");
        if (!long.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            return Reply.Refuse("Invalid match_id");
        var log = await store.MatchLogAsync(id, logOptions.Value.MaxEventsPerMatch).ConfigureAwait(false);
        if (log is null)
            return Reply.Refuse("No such match is kept");
        if (MatchLogHeader.TryRead(log.Header) is not { } header)
            return Reply.Refuse("This match's record does not read");
        var me = Fields.Text(r.UserId);
        if (!header.Actors.ContainsKey(me) && IsPrivate(header))
            return Reply.Refuse("This match was played in a private room: only its players may watch it again");
        if (log.EndedAt is null)
            return Reply.Refuse("This match is still being played");
        if (log.Events.Count > logOptions.Value.MaxEventsPerMatch)
            return Reply.Refuse("This match's record is longer than a match may be");
        var replayed = MatchProof.Replay(header, [.. log.Events.Select(e => e.Body)]);
        if (replayed.Fault != null)
            return Reply.Refuse("This match's record does not replay");
        return Reply.Ok("Match log", w => MatchProof.Write(w, log, header, replayed));
    }

    /// <summary>
    /// A room joined by its private code. Whether the room was listed says nothing: every room leaves the list once it
    /// is full, before its match starts.
    /// </summary>
    private static bool IsPrivate(MatchLogHeader header) => header.Properties.ContainsKey(RefereeProperties.PrivateCoins);

    private static string Property(MatchLogHeader? header, string key) =>
        header?.Properties.TryGetValue(key, out var v) != true ? "" : v!.Kind switch
        {
            WireValueKind.Text => v.Text ?? "",
            WireValueKind.Int => Fields.Text(v.Int),
            _ => "",
        };
}
