using System.Globalization;

namespace Quillon.Server.Realtime;

/// <summary>
/// A private-room invitation as the game sends it in a private message: "INVITE_TO_PLAY_PRIVATE;name;amount;room".
/// The game treats any private message holding the tag as an invitation, so every such message must be well formed.
/// </summary>
internal static class ChatInvitation
{
    public const string Tag = "INVITE_TO_PLAY_PRIVATE";
    public const int MaxNameLength = 32;

    public static bool IsInvitation(string message) => message.Contains(Tag, StringComparison.Ordinal);

    /// <summary>Null when <paramref name="message"/> is a well-formed invitation to a staked room; otherwise the refusal.</summary>
    public static string? Refusal(string message, int maxRoomNameLength, out long amount, out string room)
    {
        amount = 0;
        room = "";
        var fields = message.Split(';');
        if (fields.Length != 4 || fields[0] != Tag)
            return "Invalid invitation: " + Tag + ";name;amount;room";
        if (fields[1].Length is 0 or > MaxNameLength || fields[1].Any(char.IsControl))
            return $"Invalid invitation: a name of 1 to {MaxNameLength} characters";
        if (!long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out amount) || amount <= 0)
            return "Invalid invitation: the amount is not one of the tables'";
        if (fields[3].Length == 0 || fields[3].Length > maxRoomNameLength || fields[3].Any(char.IsControl))
            return "Invalid invitation: room name";
        room = fields[3];
        return null;
    }
}
