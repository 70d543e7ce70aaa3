using Quillon.Platform;
using Quillon.State;

namespace Quillon.Account;

/// <summary>
/// The settings window's five switches. Each key holds 0 while its feature is on (or when absent) and 1 while it is
/// off; a change is stored at once, and switching sound off silences the game at once.
/// </summary>
public sealed class SettingsWindowController : Controller
{
    public Toggle? Sounds, Vibrations, Notifications, FriendsRequests, PrivateRoomRequests;

    private (Toggle? Toggle, string Key)[] Switches =>
    [
        (Sounds, StaticStrings.SoundsKey),
        (Vibrations, StaticStrings.VibrationsKey),
        (Notifications, StaticStrings.NotificationsKey),
        (FriendsRequests, StaticStrings.FriendsRequestesKey),
        (PrivateRoomRequests, StaticStrings.PrivateRoomKey),
    ];

    protected override void Start()
    {
        var settings = Device.Settings;
        foreach (var (toggle, key) in Switches)
        {
            if (toggle == null)
                continue;
            toggle.SetIsOnWithoutNotify(settings.GetInt(key) != 1);
            toggle.onValueChanged.RemoveAllListeners();
            toggle.onValueChanged.AddListener(on => Changed(key, on));
        }
    }

    private void Changed(string key, bool on)
    {
        var settings = Device.Settings;
        settings.SetInt(key, on ? 0 : 1);
        settings.Save();
        if (key == StaticStrings.SoundsKey)
            Device.Audio.MasterVolume = on ? 1 : 0;
    }
}
