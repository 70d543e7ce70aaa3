using System.Globalization;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// The room's table: its mode and entry, declared as typed properties when the room is made and checked against
/// the game server's tables; the entries the service takes when the match starts.
/// </summary>
public sealed partial class RoomGrain
{
    /// <summary>Null when the properties a new room was made with describe a table that exists; otherwise the refusal.</summary>
    private async Task<string?> RefuseTable()
    {
        if (_properties.TryGetValue(RefereeProperties.Stake, out var st) && (st.Kind != WireValueKind.Int || st.Int < 0))
            return "The room's entry (\"st\") is a whole number of coins";
        if (_properties.TryGetValue(RefereeProperties.PrivateCoins, out var pc) && (pc.Kind != WireValueKind.Int || pc.Int < 0))
            return "The room's amount (\"pc\") is a whole number of coins";
        if (st != null && pc != null && st.Int != pc.Int)
            return "The room's amount (\"pc\") is not its entry (\"st\")";
        if (_properties.TryGetValue(RefereeProperties.Mode, out var md) && (md.Kind != WireValueKind.Text || !RefereeProperties.Modes.Contains(md.Text)))
            return "The room's mode (\"md\") is Classic, Quick or Master";
        long stake = Stake();
        // The match key names the table for the devices (which also meet on the declared entry): it must name the declared one.
        if (stake > 0 && _properties.TryGetValue(RefereeProperties.MatchKey, out var m))
        {
            if (m.Kind != WireValueKind.Text || m.Text is not { } key || !key.EndsWith(stake.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
                return $"The match key does not name the room's entry {stake}";
            if (md?.Text is { } mode && !key.StartsWith(mode, StringComparison.Ordinal))
                return "The match key does not name the room's mode";
        }
        if (_tables == null)
            return null;
        try { return await _tables.RefuseAsync(_name, stake); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: the table could not be checked: {Error}", _name, e.Message);
            return "The table could not be checked; try again";
        }
    }

    /// <summary>The table's entry per seat: the declared stake, or the private room's amount; 0 when nothing is at stake.</summary>
    private long Stake()
    {
        foreach (var key in (ReadOnlySpan<string>)[RefereeProperties.Stake, RefereeProperties.PrivateCoins])
            if (_properties.TryGetValue(key, out var v) && v.Kind == WireValueKind.Int)
                return Math.Max(0, v.Int);
        return 0;
    }

    /// <summary>
    /// Null unless a newcomer's balance is known to be short of the room's entry (one that cannot be read is let in:
    /// the start takes the entries anyway); otherwise the refusal. Without it an account short of the entry could sit in staked rooms and stop
    /// every start there.
    /// </summary>
    private async Task<string?> RefuseShortOfStake(string userId)
    {
        long stake = Stake();
        if (stake <= 0 || _tables == null)
            return null;
        try
        {
            return await _tables.IsShortAsync(userId, stake) ? $"Not enough coins for this table's entry of {stake}" : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: the balance of {User} could not be read: {Error}", _name, userId, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Takes every person's entry in one transaction before the roster is relayed. A seat whose balance does not
    /// cover it stops the start: nothing is taken, every member is told, and the roster is refused.
    /// </summary>
    private async Task<string?> TakeEntries(MatchReferee referee)
    {
        if (_results == null)
            return null;
        IReadOnlyList<string> unpaid;
        try
        {
            unpaid = await _results.BeginAsync(this.GetPrimaryKeyString(), _name, MatchId(), Stake(), referee.Places);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: the entries were not taken: {Error}", _name, e.Message);
            return "The table's entries could not be taken; try again";
        }
        if (unpaid.Count == 0)
            return null;
        var notice = new RoomMessage { Kind = RoomMessageKind.Event, Code = ServiceEvents.EntriesRefused, Payload = WireValue.Of(ServiceEvents.NotEnoughCoinsText) };
        foreach (var each in _seats)
            Send(each, notice);
        return $"Not enough coins for the entry of {Stake()}: {string.Join(", ", unpaid)}";
    }

    /// <summary>This room's match, told apart from an earlier room of the same name by its dice commitment.</summary>
    private string MatchId() => this.GetPrimaryKeyString() + "#" + (Text(RefereeProperties.Commitment) ?? "");
}
