using Quillon.Platform;

namespace Quillon.Lobby;

/// <summary>
/// The tournament room this device created last, as the game server issued it: room code, player count ("2" or
/// "4") and entry amount. Values stay for the rest of the session once set; one set per device.
/// </summary>
public static class StoreCreateTournamentData
{
    private static readonly PerDevice<string?> roomName = new();
    private static readonly PerDevice<string?> totalPlayer = new();
    private static readonly PerDevice<string?> entryAmount = new();

    public static string? room_name { get => roomName.Value; set => roomName.Value = value; }
    public static string? total_player { get => totalPlayer.Value; set => totalPlayer.Value = value; }
    public static string? amount { get => entryAmount.Value; set => entryAmount.Value = value; }
}
