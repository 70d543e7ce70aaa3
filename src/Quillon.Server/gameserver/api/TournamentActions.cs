/*
 * Answers the game's questions about tables and registers tournament rooms that another player can
 * then look up by code. The two table listings are built from configuration and the table list
 * alone, without touching the store. Room creation checks the request first and the account
 * second, and only then has the store issue a code; the look-up later takes that code back as
 * "room_id" until the configured lifetime has run out. Times come from the injected clock as Unix
 * seconds, so both sides of that lifetime are measured alike.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.GameServer.Storage;
using Quillon.Contracts.Requests;

namespace Quillon.Server.GameServer.Api;

/// <summary>Controller "user", tables and rooms: every table's figures, the tournament tables, tournament room codes and their look-up.</summary>
public sealed class TournamentActions(GameStore store, TableList tableList, IOptions<GameServerOptions> options, TimeProvider time) : IActionGroup
{
    public IEnumerable<GameAction> Actions() =>
    [
        new("user", "tables", Access.Public, Tables),
        new("user", "all_games", Access.Owner, AllGames),
        new("user", "roomcode", Access.Owner, RoomCode),
        new("user", "get_room", Access.Public, GetRoom),
    ];

    /// <summary>
    /// Every table coins may be staked on: "entry" each seat pays, "win" what first place is paid, "players", and
    /// the tournament tables' "name" (empty for the configuration screen's tables).
    /// </summary>
    private Task<Reply> Tables(ActionRequest r) => Task.FromResult(Reply.Ok(new TablesReply
    {
        Message = "Tables",
        WinBonusPercent = Fields.Text(options.Value.WinBonusPercent),
        Tables = [.. tableList.Tables.Select(t => new TableFigures { Name = t.Name, Entry = t.Entry, Win = t.FirstPlace, Players = t.Players })],
    }));

    /// <summary>
    /// Lists the configured tournaments in numeric order of their keys, with the prize worked out
    /// from the stake and the win bonus.
    /// </summary>
    private Task<Reply> AllGames(ActionRequest r)
    {
        // A key must be plain digits: any other parses to the int.MaxValue marker and is dropped,
        // as is a table with a blank name. Sorting the parsed numbers puts "2" before "10", which
        // sorting the keys as text would not.
        var tables = options.Value.Tournaments
            .Select(kv => (Position: int.TryParse(kv.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : int.MaxValue, Table: kv.Value))
            .Where(t => t.Position != int.MaxValue && !string.IsNullOrWhiteSpace(t.Table.Name))
            .OrderBy(t => t.Position)
            .ToList();
        return Task.FromResult(Reply.Ok(new AllGamesReply
        {
            Message = "Tournaments",
            Data = [.. tables.Select(t => new TournamentTable
            {
                Id = Fields.Text(t.Position),
                Name = t.Table.Name,
                JoiningAmount = Fields.Text(t.Table.JoiningAmount),
                PrizeAmount = Fields.Text(TableList.FirstPlacePay(t.Table.JoiningAmount, options.Value.WinBonusPercent)),
                NumberPlayer = Fields.Text(t.Table.NumberPlayer),
            })],
        }));
    }

    /// <summary>Registers a tournament room; the game creates its private room under the returned code.</summary>
    private async Task<Reply> RoomCode(ActionRequest r)
    {
        if (Fields.Amount(r.Field("amount"), 1, options.Value.MaxStake, out var amount) is { } refusal)
            return RefuseWithMsg(refusal);
        // An amount within the stake range can still match no table, so both checks are needed.
        if (!tableList.Allows(amount))
            return RefuseWithMsg("No table takes this amount");
        var type = r.Field("type")?.Trim();
        // Null fails this pattern too, so past here the type is exactly "2" or "4" and the choice
        // of players below needs no third case.
        if (type is not ("2" or "4"))
            return RefuseWithMsg("Choose 2 or 4 players");
        var account = await store.GetAccountAsync(r.UserId).ConfigureAwait(false);
        if (account is null)
            return RefuseWithMsg("Unknown user");
        // Only compares: no coins are debited or held back by registering a room.
        if (account.Balance < amount)
            return RefuseWithMsg("Insufficient balance");
        var players = type == "2" ? 2 : 4;
        var code = await store.CreateRoomAsync(account.Id, account.Name, amount, players, time.GetUtcNow().ToUnixTimeSeconds()).ConfigureAwait(false);
        return Reply.Ok(new RoomCodeReply
        {
            Message = "Room created",
            Data = new NewRoom { UserId = Fields.Text(account.Id), Type = type, Amount = Fields.Text(amount), RoomId = code, Name = account.Name },
        });
    }

    /// <summary>A room registered by roomcode within its lifetime; the bare "null" otherwise.</summary>
    private async Task<Reply> GetRoom(ActionRequest r)
    {
        var code = r.Field("room_id")?.Trim();
        if (!Fields.RoomId(code))
            return Reply.Null;
        // The oldest creation time still accepted: with a lifetime of 60 minutes, a look-up at
        // 10:00 passes 09:00.
        var since = time.GetUtcNow().Subtract(options.Value.RoomCodeLifetime).ToUnixTimeSeconds();
        var room = await store.GetRoomAsync(code!, since).ConfigureAwait(false);
        if (room is null)
            return Reply.Null;
        return Reply.Ok(new GetRoomReply
        {
            Message = "Room found",
            Data = new RegisteredRoom
            {
                RoomId = room.RoomId,
                Name = room.Name,
                Amount = Fields.Text(room.Amount),
                Type = Fields.Text(room.Type),
                UserId = Fields.Text(room.UserId),
            },
        });
    }

    /// <summary>
    /// Room creation refuses through this so that the same text stands under both "message" and
    /// "msg", beside status "0".
    /// </summary>
    private static Reply RefuseWithMsg(string message) => Reply.Json(w =>
    {
        w.WriteString("status", "0");
        w.WriteString("message", message);
        w.WriteString("msg", message);
    });
}
