using Quillon.Platform;

namespace Quillon.Account;

/// <summary>
/// The avatar value of profile replies: a picture code ("0", or "00" to "21") names a built-in picture; anything else
/// is the address of a picture to download.
/// </summary>
public static class Avatar
{
    /// <summary>Built-in pictures run from 0 to this number.</summary>
    public const int LastPicture = 21;

    /// <summary>The picture number of a picture code, or null when the value is a picture address.</summary>
    /// <param name="loginReply">the e-mail login also names picture 0 by "avatars_0"</param>
    public static int? PictureNumber(string? value, bool loginReply = false)
    {
        if (value == "0" || (loginReply && value == "avatars_0"))
            return 0;
        if (value is { Length: 2 } && char.IsAsciiDigit(value[0]) && char.IsAsciiDigit(value[1]))
        {
            var n = (value[0] - '0') * 10 + (value[1] - '0');
            return n <= LastPicture ? n : null;
        }
        return null;
    }

    /// <summary>The sprite name of the built-in picture with that number.</summary>
    public static string PictureName(int number) => "avatar/" + number;

    /// <summary>The built-in picture with that number.</summary>
    public static Sprite Picture(int number) => Sprite.Named(PictureName(number));

    /// <summary>
    /// Applies the rule: a picture code sets the built-in picture at once; an address starts the picture download, which
    /// calls <paramref name="apply"/> only when it brings an image (a failed one keeps the previous picture).
    /// </summary>
    public static void Decode(string? value, Action<Sprite> apply, bool loginReply = false)
    {
        if (PictureNumber(value, loginReply) is { } n)
            apply(Picture(n));
        else if (!string.IsNullOrEmpty(value))
            WebApi.DownloadPicture(value, apply);
    }
}
