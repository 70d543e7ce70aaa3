using System.Globalization;
using System.Net.Mail;

namespace Quillon.Server.Common;

/// <summary>Checks of form values. Every number arrives as text; only plain decimal digits are accepted.</summary>
public static class Fields
{
    public const int MaxNameLength = 32;
    public const int MaxUrlLength = 512;

    /// <summary>A whole number of coins from <paramref name="min"/> to <paramref name="max"/>, or the refusal text.</summary>
    public static string? Amount(string? text, int min, long max, out int value, string field = "amount")
    {
        value = 0;
        if (string.IsNullOrEmpty(text))
            return $"Missing {field}";
        if (text.Length > 10 || !AllDigits(text) || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
            return $"The {field} must be a whole number of coins";
        if (value < min)
            return min <= 1 ? $"The {field} must be more than 0" : $"The {field} must be at least {min}";
        if (value > max)
            return $"The {field} is above the limit of {max}";
        return null;
    }

    public static bool UserId(string? text, out long id)
    {
        id = 0;
        return !string.IsNullOrEmpty(text) && text.Length <= 18 && AllDigits(text)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;
    }

    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A built-in avatar picture code: "0" or "00" to "21".</summary>
    public static bool IsPictureCode(string? text) =>
        text is "0" || (text is { Length: 2 } && AllDigits(text) && int.Parse(text, CultureInfo.InvariantCulture) <= 21);

    /// <summary>
    /// An avatar the server stores: a picture code, or an address under one of <paramref name="addresses"/> (same
    /// scheme, host and port, path below the base's path, no user part). Other players' games download such addresses.
    /// </summary>
    public static bool IsAvatar(string? text, IReadOnlyList<string> addresses)
    {
        if (IsPictureCode(text))
            return true;
        if (text is not { Length: <= MaxUrlLength } || !Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0)
            return false;
        foreach (var address in addresses)
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var allowed)
                && uri.Scheme == allowed.Scheme && uri.IdnHost == allowed.IdnHost && uri.Port == allowed.Port
                && uri.AbsolutePath.StartsWith(allowed.AbsolutePath.EndsWith('/') ? allowed.AbsolutePath : allowed.AbsolutePath + "/", StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>A display name: trimmed, without control characters, 1 to 32 characters; null when unusable.</summary>
    public static string? Name(string? text)
    {
        var name = text?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name.Any(char.IsControl))
            return null;
        return name;
    }

    /// <summary>A name given by a sign-in: control characters dropped and cut to length, never refused.</summary>
    public static string SignInName(string? text, string fallback)
    {
        var cleaned = new string((text ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        if (cleaned.Length > MaxNameLength)
            cleaned = cleaned[..MaxNameLength].TrimEnd();
        return cleaned.Length == 0 ? fallback : cleaned;
    }

    public static bool Email(string? text) =>
        text is { Length: >= 3 and <= 254 } && MailAddress.TryCreate(text, out var address) && address.Address == text && !text.Any(char.IsWhiteSpace);

    /// <summary>A mobile number reduced to an optional "+" and its digits (6 to 15), or null.</summary>
    public static string? Mobile(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 32)
            return null;
        var trimmed = text.Trim();
        var plus = trimmed.StartsWith('+');
        var digits = new string(trimmed.Where(char.IsAsciiDigit).ToArray());
        var rest = trimmed[(plus ? 1 : 0)..].Where(ch => !char.IsAsciiDigit(ch));
        if (rest.Any(ch => ch is not (' ' or '-' or '(' or ')')) || digits.Length is < 6 or > 15)
            return null;
        return (plus ? "+" : "") + digits;
    }

    /// <summary>A room name as the networking service gives it: letters, digits, '-' and '_', up to 64.</summary>
    public static bool RoomId(string? text) =>
        text is { Length: >= 1 and <= 64 } && text.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    private static bool AllDigits(string text)
    {
        foreach (var ch in text)
            if (!char.IsAsciiDigit(ch))
                return false;
        return true;
    }
}
