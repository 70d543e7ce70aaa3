/*
 * Builds three popups about other players: the info window of an opponent, a note that a request
 * went out, and a dialog for an incoming request. Ui.Window hands back the inner panel, so content
 * goes into that panel while the controllers get its parent, the window's root. Build calls
 * BuildFriendWindows before it creates the match controller, then gives that controller the
 * returned objects and adds a further listener to the add button.
 */
using System.Numerics;
using Quillon.Match;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class GameScene
{
    /// <summary>
    /// PlayerInfo and AddedFriend are window roots, not the inner panels; RequestHolder is the
    /// parent of the dialog's root and carries the listener component.
    /// </summary>
    private sealed record FriendObjects(SceneObject PlayerInfo, SceneObject AddedFriend, SceneObject RequestHolder);

    /// <summary>
    /// The info window of a tapped opponent (with the friend menu's add button), the "request sent" note, and the
    /// friend-request dialog of event 177 (on an always active holder, so that it registers itself at once).
    /// </summary>
    private static FriendObjects BuildFriendWindows()
    {
        var info = Ui.Window("PlayerInfoWindow", new(440, 400), Sprite.Named(ArtCatalog.Panel));
        var infoRoot = info.Parent!;
        Panel("Rim", info, new(0, -92), new(150, 150), ArtCatalog.AvatarFrame);
        var avatar = Panel("Avatar", info, new(0, -92), new(116, 116), ArtCatalog.Avatar(0)).GetComponent<Picture>()!;
        avatar.PreserveAspect = true;
        var name = Text("Name", info, new(0, 14), new(400, 40), "", 32, Ink, bold: true);
        var kind = Text("Kind", info, new(0, 52), new(400, 28), "", 20, Ink.WithAlpha(0.65f));
        var (add, addButton) = ButtonObject("AddFriendButton", info, new(0, 128), new(240, 64), ArtCatalog.Button("green"), "Add friend");
        var (_, closeButton) = ButtonObject("Close", info, new(196, -176), new(60, 60), ArtCatalog.IconClose, "");
        var menu = infoRoot.AddComponent<PlayFabAddFriend>(m => m.menuObject = infoRoot);
        PlayFabAddFriend.AddStates(infoRoot.GetComponent<SpriteAnimator>()!);
        infoRoot.AddComponent<PlayerInfoWindowController>(c =>
        {
            c.NameText = name;
            c.KindText = kind;
            c.Avatar = avatar;
            c.friendMenu = menu;
        });
        // Build later adds the match controller's AddFriendButtonClick to this same button, so one
        // tap reaches both.
        addButton.onClick.AddListener(menu.AddFriend);
        closeButton.onClick.AddListener(menu.hideMenu);

        var added = Ui.Window("AddedFriendWindow", new(460, 250), Sprite.Named(ArtCatalog.Panel));
        Text("Title", added, new(0, -56), new(420, 44), "Friend request sent", 30, Ink, bold: true);
        Text("Hint", added, new(0, -12), new(420, 28), "Your request is on its way.", 19, Ink.WithAlpha(0.7f));
        var (_, ok) = ButtonObject("OK", added, new(0, 66), new(180, 62), ArtCatalog.Button("blue"), "OK");
        ok.onClick.AddListener(() => Ui.HideWindow(added));

        var holder = new SceneObject("FriendRequest") { LocalPosition = Vector2.Zero, Size = Vector2.Zero };
        var dialog = Ui.Window("FriendRequestDialog", new(520, 270), Sprite.Named(ArtCatalog.Panel), parent: holder);
        var dialogRoot = dialog.Parent!;
        // The holder sits at the origin with no size, so the dialog's root needs the canvas centre
        // itself to appear in the middle.
        dialogRoot.LocalPosition = Canvas.Center;
        PhotonChatListener2.AddStates(dialogRoot.GetComponent<SpriteAnimator>()!);
        var text = Text("Text", dialog, new(0, -50), new(470, 80), "", 26, Ink, bold: true);
        text.Wrap = true;
        var (accept, acceptButton) = ButtonObject("Accept", dialog, new(-112, 72), new(196, 64), ArtCatalog.Button("green"), "Accept");
        var (reject, rejectButton) = ButtonObject("Reject", dialog, new(112, 72), new(196, 64), ArtCatalog.Button("red"), "Reject");
        var request = holder.AddComponent<PhotonChatListener2>(c =>
        {
            c.dialog = dialogRoot;
            c.text = text;
            c.acceptButton = accept;
            c.rejectButton = reject;
        });
        // Accepting first answers the request, then closes the dialog; the reject button goes
        // straight to hideDialog and calls nothing else.
        acceptButton.onClick.AddListener(() =>
        {
            request.accept();
            request.hideDialog();
        });
        rejectButton.onClick.AddListener(request.hideDialog);
        return new FriendObjects(infoRoot, added.Parent!, holder);
    }
}
