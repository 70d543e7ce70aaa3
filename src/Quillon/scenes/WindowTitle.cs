using Quillon.Platform;
using Quillon.State;

namespace Quillon.Scenes;

/// <summary>
/// The game window's title: the game's name and, once the player is known, the player's name, so that two windows
/// on one computer are told apart at a glance.
/// </summary>
public static class WindowTitle
{
    public const string Game = "Quillon";

    /// <summary>The title for a player's name (none: the game's name alone); control characters are left out.</summary>
    public static string For(string? playerName)
    {
        var name = new string([.. (playerName ?? "").Where(c => !char.IsControl(c))]).Trim();
        return name.Length == 0 ? Game : $"{Game} · {name}";
    }

    /// <summary>The name of the player on <paramref name="device"/> as the game knows it now (null before sign-in).</summary>
    public static string? PlayerName(Device device)
    {
        using var _ = device.EnterIfNeeded();
        return GameManager.Instance.nameMy;
    }
}
