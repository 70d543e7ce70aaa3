using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Contracts;
using Quillon.Server.Common.Sessions;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;

namespace Quillon.Bench.Referee;

/// <summary>
/// Whole two-person matches through the real service on loopback with its default event limits: each in a private
/// room joined by its code, the joiner (not the room's master) sending the roster in its own order, one match in five
/// with a leaver, both devices sending their events back to back as a device catching up after a stall does.
/// </summary>
internal static class ServiceMatches
{
    public sealed record Result(int Matches, int Leavers, long Events, long Desyncs, long FalseRefusals, long RateRefusals, double Seconds, Coins Coins);

    /// <summary>
    /// The coins of the staked matches: the pairs' balances before and after, how many pairs came out ahead of what they
    /// had (goal 0), the house's account, and whether the ledger check holds afterwards.
    /// </summary>
    public sealed record Coins(int Staked, long PlayersBefore, long PlayersAfter, int PairsAhead, long House, bool LedgerHolds);

    /// <summary>Every other match stakes this entry (a table amount); its winner claims the first place.</summary>
    private const int Stake = 500;
    private const long StartingBalance = 10_000;

    private static readonly string[] Modes = ["Classic", "Quick", "Master"];

    public static async Task<Result> Play(int matches)
    {
        await using var server = await TestServer.StartAsync();
        return await Play(server, matches);
    }

    /// <summary>The same matches on a server the caller keeps (whose match logs it reads afterwards).</summary>
    public static async Task<Result> Play(TestServer server, int matches)
    {
        var tokens = server.Services.GetRequiredService<SessionTokens>();
        var store = server.Services.GetRequiredService<GameStore>();
        int leavers = 0, staked = 0, pairsAhead = 0;
        long playersBefore = 0, playersAfter = 0;
        long events = 0, desyncs = 0, refusals = 0, rate = 0;
        var clock = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++)
        {
            var random = new Random(m);
            string code = (10_000_000 + m).ToString(CultureInfo.InvariantCulture);
            bool stakes = m % 2 == 0;
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            long idA = await NewPlayer(store, "a" + code, now), idB = await NewPlayer(store, "b" + code, now);
            await using var a = await Device.Connect($"http://127.0.0.1:{server.Port}", tokens, Text(idA));
            await using var b = await Device.Connect($"http://127.0.0.1:{server.Port}", tokens, Text(idB));
            var mode = Modes[random.Next(Modes.Length)];
            var properties = new Dictionary<string, WireValue> { [RefereeProperties.Mode] = WireValue.Of(mode), [RefereeProperties.FirstPlayer] = WireValue.Of(0) };
            if (stakes)
                properties[RefereeProperties.Stake] = WireValue.Of(Stake);
            var created = await a.Create(code, new RoomSettings { MaxPlayers = 2, IsVisible = false, CustomProperties = properties });
            await b.Join(code);
            await a.Next(); // b entered
            string[] listed = [b.Id, a.Id];
            await b.Raise(EventCodes.BeginPrivateGame, WireValue.Of(new Roster(listed, ["B", "A"], ["1", "1"]).ToBytes()));
            var order = OrderOf(await a.NextEvent());
            var theirs = OrderOf(await b.NextEvent());
            if (!order.AsEnumerable().SequenceEqual(theirs))
                desyncs++;
            if (!BotMoveText.TryParse(created.CustomProperties[RefereeProperties.BotMoves].Text, out var values, out var delays, out var error))
                throw new InvalidOperationException("the room's computer players' list does not read: " + error);
            int first = created.CustomProperties[RefereeProperties.FirstPlayer].Int;
            var devices = new[] { a, b };
            foreach (var d in devices)
                d.Replica = new ReplicaDevice(d.Id, order, mode, new BotMoveList(values, delays), first);
            int leaveAt = random.Next(5) == 0 ? random.Next(10, 200) : -1;

            for (int sent = 0; devices.Any(d => d.Replica!.WantsToAct); sent++)
            {
                if (sent == leaveAt)
                {
                    leavers++;
                    var leaver = devices[random.Next(2)];
                    var stays = devices.Single(d => d != leaver);
                    await leaver.Connection.InvokeAsync("LeaveRoom");
                    leaver.Replica!.Left(leaver.Id);
                    await stays.Until(RoomMessageKind.PlayerLeft);
                    stays.Replica!.Left(leaver.Id);
                    devices = [stays];
                    continue;
                }
                var actor = devices.First(d => d.Replica!.WantsToAct);
                if (actor.Replica!.Act() is not { } act)
                    continue;
                events++;
                try { await actor.Raise(act.Code, act.Payload); }
                catch (HubException e)
                {
                    refusals++;
                    if (e.Message.Contains("Too many events", StringComparison.Ordinal))
                        rate++;
                    break;
                }
                foreach (var d in devices)
                {
                    if (d == actor && act.Code != EventCodes.DiceRoll)
                        continue;
                    var message = await d.NextEvent();
                    d.Replica!.Receive(message.Code, message.Payload!, actor.Id);
                }
            }
            // The room's board is every device's board.
            var room = await devices[0].State();
            foreach (var d in devices)
                for (int g = 0; room != null && g < room.Pawns.Length; g++)
                    if (d.Replica!.Board.Position(g / BoardModel.PawnsPerPlayer, g % BoardModel.PawnsPerPlayer) != room.Pawns[g])
                    {
                        desyncs++;
                        break;
                    }
            if (!stakes)
                continue;
            // Both claim what they can: the winner first place, the other its place; nothing else moves coins.
            staked++;
            foreach (var (id, place) in new[] { (idA, 1), (idB, 1), (idA, 2), (idB, 2) })
                await store.RecordResultAsync(id, code, place, "bench" + code, 80, 2_000_000_000, now);
            long after = await Balance(store, idA) + await Balance(store, idB);
            playersBefore += 2 * StartingBalance;
            playersAfter += after;
            if (after > 2 * StartingBalance)
                pairsAhead++;
        }
        var check = await store.CheckLedgerAsync();
        var coins = new Coins(staked, playersBefore, playersAfter, pairsAhead, check.House, check.Holds);
        return new Result(matches, leavers, events, desyncs, refusals, rate, clock.Elapsed.TotalSeconds, coins);
    }

    internal static string Text(long id) => id.ToString(CultureInfo.InvariantCulture);

    internal static async Task<long> NewPlayer(GameStore store, string name, long now) =>
        await store.CreateAccountAsync(Quillon.Server.GameServer.Storage.Account.Guest, null, null, null, null, "Bench " + name, "01", StartingBalance, now)
        ?? throw new InvalidOperationException("no bench account");

    internal static async Task<long> Balance(GameStore store, long id) =>
        (await store.SessionStateAsync(id))?.Balance ?? throw new InvalidOperationException("no bench account");

    internal static string[] OrderOf(RoomMessage roster) =>
        roster.Payload?.Bytes is { } bytes && Roster.TryRead(bytes, out var read, out _) ? [.. read.Ids.Select(id => id!)] : [];

    /// <summary>One device's connection: every room message it gets, in order; once the connection closes, reads fail at once.</summary>
    internal sealed class Device : IAsyncDisposable
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
        private readonly Channel<RoomMessage> _messages = Channel.CreateUnbounded<RoomMessage>();
        private readonly Channel<JoinResult> _joins = Channel.CreateUnbounded<JoinResult>();
        private long _lastSeq;

        private Device(HubConnection connection, string id)
        {
            Connection = connection;
            Id = id;
            connection.On<RoomOperation, JoinResult>("JoinResult", (_, r) => _joins.Writer.TryWrite(r));
            connection.On<RoomMessage>("Room", m =>
            {
                _lastSeq = m.Seq;
                _messages.Writer.TryWrite(m);
            });
            connection.Closed += error =>
            {
                var closed = new InvalidOperationException("the connection closed", error);
                _messages.Writer.TryComplete(closed);
                _joins.Writer.TryComplete(closed);
                return Task.CompletedTask;
            };
        }

        public HubConnection Connection { get; }
        public string Id { get; }
        public ReplicaDevice? Replica { get; set; }
        public long LastSeq => _lastSeq;

        public static async Task<Device> Connect(string baseUrl, SessionTokens tokens, string id)
        {
            var token = tokens.Issue(id);
            var connection = new HubConnectionBuilder()
                .WithUrl($"{baseUrl}{RealtimeSetup.RoomsPath}?version=bench", o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                    o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                })
                .AddMessagePackProtocol(o => o.SerializerOptions = RealtimeSetup.MessagePackOptions)
                .Build();
            var device = new Device(connection, id);
            await connection.StartAsync();
            return device;
        }

        public async Task<RoomSnapshot> Create(string name, RoomSettings settings)
        {
            await Invoke("CreateRoom", name, settings);
            return (await Read(_joins)).Room ?? throw new InvalidOperationException("room not created");
        }

        public async Task Join(string name)
        {
            await Invoke("JoinRoom", name);
            if (!(await Read(_joins)).Ok)
                throw new InvalidOperationException("room not joined by its code");
        }

        /// <summary>Takes the seat back in room <paramref name="name"/> after a reconnect, from the last message the device saw.</summary>
        public async Task<JoinResult> Resume(string name, long lastSeq)
        {
            _lastSeq = lastSeq;
            await Invoke("Resume", name, lastSeq);
            var result = await Read(_joins);
            if (result.Ok)
                _lastSeq = result.Room!.LastSeq;
            return result;
        }

        public Task Raise(byte code, WireValue payload) => Invoke("RaiseEvent", code, payload, _lastSeq, 0L);

        public Task<RoomMessage> Next() => Read(_messages);

        public Task<RoomMessage> NextEvent() => Until(RoomMessageKind.Event);

        public async Task<RoomMessage> Until(RoomMessageKind kind)
        {
            while (true)
                if (await Read(_messages) is var m && m.Kind == kind)
                    return m;
        }

        public async Task<MatchState?> State()
        {
            await Invoke("RequestMatchState");
            return (await Until(RoomMessageKind.MatchState)).State;
        }

        /// <summary>Whether the messages received and not read yet tell that the match was called off; reads them all.</summary>
        public bool CalledOffUnread()
        {
            bool calledOff = false;
            while (_messages.Reader.TryRead(out var m))
                calledOff |= m.Kind == RoomMessageKind.Event && m.Code == ServiceEvents.MatchVoided;
            return calledOff;
        }

        /// <summary>
        /// After a resume: the room's match (what the room sent first when it came back from its log, or else its
        /// answer, which comes after every message the device missed), and whether the match was called off meanwhile.
        /// </summary>
        public async Task<(MatchState? State, bool Voided)> CatchUp()
        {
            await Invoke("RequestMatchState");
            while (true)
            {
                var m = await Read(_messages);
                if (m.Kind == RoomMessageKind.Event && m.Code == ServiceEvents.MatchVoided)
                    return (null, true);
                if (m.Kind == RoomMessageKind.MatchState)
                    return (m.State, false);
            }
        }

        /// <summary>A hub call that gives up after the device's patience (a server that never answers is a lost one).</summary>
        private async Task Invoke(string method, params object?[] args)
        {
            using var cts = new CancellationTokenSource(Patience);
            await Connection.InvokeCoreAsync(method, args, cts.Token);
        }

        private static async Task<T> Read<T>(Channel<T> channel)
        {
            using var cts = new CancellationTokenSource(Patience);
            return await channel.Reader.ReadAsync(cts.Token);
        }

        public ValueTask DisposeAsync() => Connection.DisposeAsync();
    }
}
