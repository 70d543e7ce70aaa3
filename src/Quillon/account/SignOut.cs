using Quillon.Platform;
using Quillon.State;

namespace Quillon.Account;

/// <summary>
/// Ends the player's session on this device: the persistent objects go, every stored setting is deleted, the shared
/// state forgets the player, and the login scene opens. Used by the menu's logout (after the server ended the
/// session) and by the user switch (without asking the server).
/// </summary>
public static class SignOut
{
    public const string LoginScene = "LoginScene";

    public static void OnThisDevice()
    {
        var device = Device.Current;
        var gm = GameManager.Instance;
        if (gm.facebookManager is { SceneObject.IsDestroying: false } social)
            social.SceneObject.Destroy();
        if (gm.connectionLost is { SceneObject.IsDestroying: false } lost)
            lost.SceneObject.Destroy();
        if (SceneObject.Find(StaticGameVariablesController.ObjectName, device)?.GetComponent<StaticGameVariablesController>() is { } statics)
            statics.destroy();
        gm.avatarMy = null;
        var session = gm.playfabManager;
        device.Settings.DeleteAll();
        device.Settings.Save();
        gm.resetAllData();
        ForgetPlayer(gm);
        session?.destroy();
        device.Scenes.LoadScene(LoginScene);
    }

    private static void ForgetPlayer(GameManager gm)
    {
        gm.UserID = null;
        gm.facebookIDMy = null;
        gm.nameMy = null;
        gm.avatarMyUrl = null;
        gm.avatarIndex = null;
        gm.Balance = null;
        gm.emaill = gm.mobile = gm.referal = gm.address = gm.city = gm.state = gm.pin_code = null;
        gm.logged = false;
        Mainmenumanager.selectColor = null;
    }
}
