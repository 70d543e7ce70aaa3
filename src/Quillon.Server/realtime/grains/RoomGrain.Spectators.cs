using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.Referee;
using Quillon.Server.Realtime.Spectators;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// The room's spectators: they are never seated and see the match one turn late. The room keeps what the players
/// got in the turn under way and, when the next turn begins, sends it once to each instance holding spectators of the
/// room (a one-way call: the players never wait for them). It lists its running match for the Watch list and tells
/// the players how many watch, when that changes and not more often than the setting allows.
/// </summary>
public sealed partial class RoomGrain
{
    /// <summary>Messages one turn keeps for the spectators at most; the rules allow far fewer (a roll and a move per six, a hand-over, leavers).</summary>
    private const int MaxTurnMessages = 64;

    private sealed class Spectator(string userId, IRoomSpectators relay, DateTimeOffset heard)
    {
        public readonly string UserId = userId;
        public readonly IRoomSpectators Relay = relay;
        public DateTimeOffset LastHeard = heard;
    }

    private readonly Dictionary<Guid, Spectator> _spectators = new();
    private readonly List<RoomMessage> _turnMessages = new();
    private IRoomSpectators[] _relays = [];
    private SpectatorOptions? _spectatorOptions;
    /// <summary>The turn whose messages <see cref="_turnMessages"/> keeps; 0 before the match's first turn (or the turn a room that came back from its log was in: not known from its start).</summary>
    private long _watchTurn;
    private byte[] _roster = [];
    private bool _createdVisible;
    private bool _watchEnded;
    private long _matchStartedAt;
    private int _countSent;
    private DateTimeOffset _countSentAt;
    private IGrainTimer? _countTimer;
    private IGrainTimer? _spectatorLeases;

    private SpectatorOptions Spectating => _spectatorOptions ??= ServiceProvider.GetService<IOptions<SpectatorOptions>>()?.Value ?? new SpectatorOptions();

    private IWatchListGrain WatchList => GrainFactory.GetGrain<IWatchListGrain>(_version);

    /// <summary>A room joined by its code: its match is its players' alone.</summary>
    private bool IsPrivateRoom => _properties.ContainsKey(RefereeProperties.PrivateCoins);

    /// <summary>The answer carries no match: the spectator's instance reads it from the log (<see cref="MatchLogTurns"/>).</summary>
    public Task<WatchResult> Watch(SpectatorMember member, bool friendChecked)
    {
        if (!_exists)
            DeactivateOnIdle();
        if (!_exists || _referee is not { Started: true, IsOver: false } referee || _voided || _watchEnded)
            return Task.FromResult(WatchResult.Failed(WatchError.NotRunning));
        if (IsPrivateRoom)
            return Task.FromResult(WatchResult.Failed(WatchError.Private));
        if (!_createdVisible && !friendChecked)
            return Task.FromResult(new WatchResult { Error = WatchError.FriendsOnly, Message = WatchResult.Text(WatchError.FriendsOnly), Room = SpectatorSnapshot() });
        if (Find(member.UserId) != null)
            return Task.FromResult(WatchResult.Failed(WatchError.InvalidRequest, "A player of this match does not watch it"));
        if (!_spectators.ContainsKey(member.SessionId) && _spectators.Count >= Spectating.MaxPerRoom)
            return Task.FromResult(WatchResult.Failed(WatchError.TooManySpectators));
        _spectators[member.SessionId] = new Spectator(member.UserId, member.Relay, _time.GetUtcNow());
        SpectatorsChanged();
        return Task.FromResult(new WatchResult
        {
            Room = SpectatorSnapshot(),
            Roster = _roster,
            Turn = referee.Turns,
            Spectators = _spectators.Count,
        });
    }

    public Task Unwatch(Guid sessionId)
    {
        if (_spectators.Remove(sessionId))
            SpectatorsChanged();
        return Task.CompletedTask;
    }

    public Task<Guid[]> TouchSpectators(IRoomSpectators relay, Guid[] sessions)
    {
        var now = _time.GetUtcNow();
        var unknown = new List<Guid>();
        foreach (var session in sessions)
        {
            if (_spectators.TryGetValue(session, out var spectator) && spectator.Relay.Equals(relay))
                spectator.LastHeard = now;
            else
                unknown.Add(session);
        }
        return Task.FromResult(unknown.ToArray());
    }

    /// <summary>
    /// Keeps a message the players got for the spectators' turn: the match's events (refereed ones and the service's
    /// own), leavers, the final state and the revealed seed. Chat and other events between the players stay theirs.
    /// </summary>
    private void Spectate(RoomMessage message)
    {
        if (_watchEnded || _referee is not { Started: true })
            return;
        if (message.Kind == RoomMessageKind.Event && !IsRefereed(message.Code) && message.Code is not (ServiceEvents.EntriesRefused or ServiceEvents.MatchVoided))
            return;
        if (message.Kind == RoomMessageKind.Event && message.Code is EventCodes.StartGame or EventCodes.BeginPrivateGame && message.Payload?.Bytes is { } roster)
            _roster = roster;
        if (_turnMessages.Count >= MaxTurnMessages)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: turn {Turn} holds more than {Max} messages for its spectators; the rest are not passed on", _name, _watchTurn, MaxTurnMessages);
            return;
        }
        _turnMessages.Add(message.WithSeq(_turnMessages.Count + 1));
    }

    /// <summary>After a match step: once a new turn has begun, the one before goes to the spectators.</summary>
    private void ReleaseTurn()
    {
        if (_watchEnded || _voided || _referee is not { Started: true, IsOver: false } referee || referee.Turns == _watchTurn)
            return;
        var turn = new WatchTurn { Turn = _watchTurn, NextTurn = referee.Turns, Messages = [.. _turnMessages] };
        _turnMessages.Clear();
        if (_watchTurn == 0)
            MatchBegan();
        _watchTurn = referee.Turns;
        SendToSpectators(turn);
    }

    /// <summary>The match is over or called off: the spectators get the last turn, with how it ended, and the watch ends.</summary>
    private void EndWatch()
    {
        if (_watchEnded || _referee is not { Started: true })
            return;
        _watchEnded = true;
        SendToSpectators(new WatchTurn { Turn = _watchTurn, NextTurn = _watchTurn + 1, Messages = [.. _turnMessages], Over = true });
        _turnMessages.Clear();
        _spectators.Clear();
        _relays = [];
        _spectatorLeases?.Dispose();
        _spectatorLeases = null;
        if (_matchStartedAt > 0)
            _ = WatchList.Remove(_name, _matchStartedAt);
        SpectatorsChanged();
    }

    private void SendToSpectators(WatchTurn turn)
    {
        foreach (var relay in _relays)
            _ = relay.OnTurn(turn);
    }

    /// <summary>The first turn began: the match goes on the Watch list and the spectators' leases are checked from now on.</summary>
    private void MatchBegan()
    {
        _matchStartedAt = _time.GetUtcNow().ToUnixTimeMilliseconds();
        List();
        var every = _options.ConnectionLease / 2 < WatchListGrain.Forgotten / 3 ? _options.ConnectionLease / 2 : WatchListGrain.Forgotten / 3;
        _spectatorLeases ??= this.RegisterGrainTimer(CheckSpectatorLeases, new GrainTimerCreationOptions { DueTime = every, Period = every });
    }

    /// <summary>
    /// Tells the Watch list about the running match: a public one is listed; an unlisted or private one is found only
    /// through its players (a friend is then told why it may not watch a private one).
    /// </summary>
    private void List()
    {
        if (_referee is not { } referee || _watchEnded)
            return;
        _ = WatchList.Put(new WatchListing
        {
            Name = _name,
            Players = [.. referee.Players],
            Table = _properties.Where(p => p.Key is RefereeProperties.Stake or RefereeProperties.Mode or RefereeProperties.MatchKey)
                .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
            StartedAtMs = _matchStartedAt,
            Spectators = _spectators.Count,
        }, _createdVisible && !IsPrivateRoom);
    }

    /// <summary>Spectators whose instance stopped renewing them are dropped; the Watch list hears from the room again.</summary>
    private Task CheckSpectatorLeases()
    {
        var stale = _time.GetUtcNow() - _options.ConnectionLease;
        var gone = _spectators.Where(s => s.Value.LastHeard < stale).Select(s => s.Key).ToArray();
        foreach (var session in gone)
            _spectators.Remove(session);
        if (gone.Length > 0)
            SpectatorsChanged();
        List();
        return Task.CompletedTask;
    }

    private void SpectatorsChanged()
    {
        _relays = [.. _spectators.Values.Select(s => s.Relay).Distinct()];
        var wait = _countSentAt + Spectating.CountInterval - _time.GetUtcNow();
        if (wait <= TimeSpan.Zero)
        {
            SendCount();
            return;
        }
        _countTimer ??= this.RegisterGrainTimer(() =>
        {
            _countTimer?.Dispose();
            _countTimer = null;
            SendCount();
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions { DueTime = wait, Period = Timeout.InfiniteTimeSpan });
    }

    /// <summary>Tells the players how many watch, when that changed since they were last told.</summary>
    private void SendCount()
    {
        int count = _spectators.Count;
        if (count == _countSent)
            return;
        _countSent = count;
        _countSentAt = _time.GetUtcNow();
        var message = new RoomMessage { Kind = RoomMessageKind.Spectators, Payload = WireValue.Of(count) };
        foreach (var seat in _seats)
            Send(seat, message);
        List();
    }

    /// <summary>
    /// The room as a spectator sees it: no seat of its own (actor 0), nothing of any member's stream, of its properties
    /// only the referee's and the table's (the players' own may be large, and every spectator would get them).
    /// </summary>
    private RoomSnapshot SpectatorSnapshot() => new()
    {
        Name = _name,
        MaxPlayers = _maxPlayers,
        IsOpen = _open,
        IsVisible = _visible,
        CustomProperties = _properties.Where(p => IsRefereeProperty(p.Key) || RefereeProperties.IsTableProperty(p.Key))
            .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
        LobbyProperties = _listed,
        MasterActorNumber = _master,
        Players = _seats.OrderBy(s => s.Actor).Select(s => s.Info).ToArray(),
    };
}
