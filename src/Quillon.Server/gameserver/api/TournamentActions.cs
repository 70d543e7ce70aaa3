using System.Globalization;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.GameServer.Storage;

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
    private Task<Reply> Tables(ActionRequest r) => Task.FromResult(Reply.Ok("Tables", w =>
    {
        w.WriteString("win_bonus_percent", Fields.Text(options.Value.WinBonusPercent));
        w.WriteStartArray("tables");
        foreach (var table in tableList.Tables)
        {
            w.WriteStartObject();
            w.WriteString("name", table.Name);
            w.WriteString("entry", Fields.Text(table.Entry));
            w.WriteString("win", Fields.Text(table.FirstPlace));
            w.WriteString("players", Fields.Text(table.Players));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }));

    private Task<Reply> AllGames(ActionRequest r)
    {
        var tables = options.Value.Tournaments
            .Select(kv => (Position: int.TryParse(kv.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : int.MaxValue, Table: kv.Value))
            .Where(t => t.Position != int.MaxValue && !string.IsNullOrWhiteSpace(t.Table.Name))
            .OrderBy(t => t.Position)
            .ToList();
        return Task.FromResult(Reply.Ok("Tournaments", w =>
        {
            w.WriteStartArray("data");
            foreach (var (position, table) in tables)
            {
                w.WriteStartObject();
                w.WriteString("id", Fields.Text(position));
                w.WriteString("name", table.Name);
                w.WriteString("joining_amount", Fields.Text(table.JoiningAmount));
                w.WriteString("prize_amount", Fields.Text(TableList.FirstPlacePay(table.JoiningAmount, options.Value.WinBonusPercent)));
                w.WriteString("number_player", Fields.Text(table.NumberPlayer));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }));
    }

    /// <summary>Registers a tournament room; the game creates its private room under the returned code.</summary>
    private async Task<Reply> RoomCode(ActionRequest r)
    {
        if (Fields.Amount(r.Field("amount"), 1, options.Value.MaxStake, out var amount) is { } refusal)
            return RefuseWithMsg(refusal);
        if (!tableList.Allows(amount))
            return RefuseWithMsg("No table takes this amount");
        var type = r.Field("type")?.Trim();
        if (type is not ("2" or "4"))
            return RefuseWithMsg("Choose 2 or 4 players");
        var account = await store.GetAccountAsync(r.UserId).ConfigureAwait(false);
        if (account is null)
            return RefuseWithMsg("Unknown user");
        if (account.Balance < amount)
            return RefuseWithMsg("Insufficient balance");
        var players = type == "2" ? 2 : 4;
        var code = await store.CreateRoomAsync(account.Id, account.Name, amount, players, time.GetUtcNow().ToUnixTimeSeconds()).ConfigureAwait(false);
        return Reply.Ok("Room created", w =>
        {
            w.WriteStartObject("data");
            w.WriteString("user_id", Fields.Text(account.Id));
            w.WriteString("type", type);
            w.WriteString("amount", Fields.Text(amount));
            w.WriteString("room_id", code);
            w.WriteString("name", account.Name);
            w.WriteEndObject();
        });
    }

    /// <summary>A room registered by roomcode within its lifetime; the bare "null" otherwise.</summary>
    private async Task<Reply> GetRoom(ActionRequest r)
    {
        var code = r.Field("room_id")?.Trim();
        if (!Fields.RoomId(code))
            return Reply.Null;
        var since = time.GetUtcNow().Subtract(options.Value.RoomCodeLifetime).ToUnixTimeSeconds();
        var room = await store.GetRoomAsync(code!, since).ConfigureAwait(false);
        if (room is null)
            return Reply.Null;
        return Reply.Ok("Room found", w =>
        {
            w.WriteStartObject("data");
            w.WriteString("room_id", room.RoomId);
            w.WriteString("name", room.Name);
            w.WriteString("amount", Fields.Text(room.Amount));
            w.WriteString("type", Fields.Text(room.Type));
            w.WriteString("user_id", Fields.Text(room.UserId));
            w.WriteEndObject();
        });
    }

    private static Reply RefuseWithMsg(string message) => Reply.Json(w =>
    {
        w.WriteString("status", "0");
        w.WriteString("message", message);
        w.WriteString("msg", message);
    });
}
