using System.Globalization;

namespace Quillon.Replay;

/// <summary>
/// A replay's short code: "R" and the match's id as the game server names it ("R1234"). Typed into the room-code
/// dialog it opens that replay; room codes are digits alone, so the two never meet.
/// </summary>
public static class ReplayCode
{
    public const char Mark = 'R';
    /// <summary>The longest code read: the mark and up to 18 digits.</summary>
    public const int MaxLength = 19;

    public static string Of(long matchId) => Mark + matchId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The match id of a replay code (either case of the mark, spaces around it ignored), or false.</summary>
    public static bool TryParse(string? text, out long matchId)
    {
        matchId = 0;
        var code = (text ?? "").Trim();
        return code.Length is > 1 and <= MaxLength && char.ToUpperInvariant(code[0]) == Mark
            && long.TryParse(code.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out matchId) && matchId > 0;
    }
}
