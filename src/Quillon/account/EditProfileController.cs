using Quillon.Contracts.Requests;
using System.Collections;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Account;

/// <summary>
/// The profile editor: a name and one of twenty built-in pictures. Saving sends both to the game server; once the
/// server took them they show on the menu at once (<see cref="Save"/>) and the profile is fetched again, so the
/// shared state (and with it the next match) carries the new name and picture. A refused or failed save changes
/// nothing and says why.
/// </summary>
public sealed class EditProfileController : Controller
{
    /// <summary>The picture code of each of the twenty picture buttons, in button order (pictures 17 and 19 are not offered).</summary>
    public static readonly string[] PictureCodes =
        ["00", "01", "02", "03", "04", "05", "06", "08", "07", "09", "10", "11", "12", "13", "14", "15", "16", "18", "20", "21"];

    public const int NameLimit = 32;
    public const string EmptyName = "Enter a name of 1 to 32 characters";
    public const string CannotSave = "Cannot reach the game server: your profile was not changed. Try again in a moment.";

    /// <summary>The form and the displays it updates, handed over by the scene builder.</summary>
    public ProfileEditorView view = new();
    /// <summary>Runs after the server took the change (the scene closes the editor).</summary>
    public Action? saved;

    private static GameManager Gm => GameManager.Instance;

    /// <summary>Fills the editor from the shared state: the name, and the current picture marked when it is offered.</summary>
    public void Open()
    {
        if (view.editName != null)
            view.editName.Text = Gm.nameMy ?? "";
        var current = Avatar.PictureNumber(Gm.avatarIndex ?? Gm.avatarMyUrl);
        int button = current is { } n ? Array.FindIndex(PictureCodes, c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture) == n) : -1;
        if (view.avtarurl != null)
            view.avtarurl.Text = button >= 0 ? PictureCodes[button] : Gm.avatarIndex ?? "";
        ShowFrame(button);
        view.message?.SceneObject.SetActive(false);
        if (view.saveButton != null)
            ButtonLook.SetUsable(view.saveButton, true);
    }

    /// <summary>Picture button <paramref name="button"/> (0 to 19): its code becomes the choice and only its frame shows.</summary>
    public void ima(int button)
    {
        if (button < 0 || button >= PictureCodes.Length)
            return;
        if (view.avtarurl != null)
            view.avtarurl.Text = PictureCodes[button];
        ShowFrame(button);
    }

    /// <summary>The save control: checks the name, sends the change, and applies it once the server took it.</summary>
    public void SaveAndSend()
    {
        var typed = view.editName?.Text.Trim() ?? "";
        if (typed.Length == 0)
        {
            Say(EmptyName);
            return;
        }
        if (view.editName != null)
            view.editName.Text = typed;
        EditProfile();
    }

    /// <summary>Applies the name and the chosen picture to the menu's displays and the shared name.</summary>
    public void Save()
    {
        Gm.nameMy = view.editName?.Text ?? "";
        if (view.PlayerName != null)
            view.PlayerName.Text = Gm.nameMy;
        if (view.PlayerName1 != null)
            view.PlayerName1.Text = Gm.nameMy;
        if (int.TryParse(view.avtarurl?.Text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
            && number is >= 0 and <= Avatar.LastPicture)
        {
            var picture = Avatar.Picture(number);
            if (view.AvatarMain != null)
                view.AvatarMain.Sprite = picture;
            if (view.AvatarMain1 != null)
                view.AvatarMain1.Sprite = picture;
        }
    }

    /// <summary>Sends the name and the chosen code to the game server.</summary>
    public void EditProfile()
    {
        if (view.saveButton != null)
            ButtonLook.SetUsable(view.saveButton, false);
        view.message?.SceneObject.SetActive(false);
        view.spinner?.Show();
        StartCoroutine(Send(view.editName?.Text ?? "", view.avtarurl?.Text ?? ""));
    }

    private IEnumerator Send(string newName, string code)
    {
        var edit = new EditProfileRequest(Gm.UserID, newName, code);
        var request = WebApi.Post(edit);
        yield return request;
        view.spinner?.Hide();
        if (view.saveButton != null)
            ButtonLook.SetUsable(view.saveButton, true);
        var reply = edit.ReadReply(request.Text);
        Log.Line("Edit profile: " + (request.IsError ? request.Error : reply.Message));
        if (request.IsError)
        {
            Say(CannotSave);
            yield break;
        }
        if (!WebApi.IsBare(request.Text) && !reply.Passed)
        {
            Say(SignIn.Refusal(reply, CannotSave));
            yield break;
        }
        Save();
        Gm.avatarIndex = code;
        Gm.avatarMyUrl = code;
        Mainmenumanager.instance?.User_Data();
        saved?.Invoke();
    }

    private void ShowFrame(int button)
    {
        for (int i = 0; i < view.boarders.Length; i++)
            view.boarders[i].SetActive(i == button);
    }

    private void Say(string text)
    {
        if (view.message == null)
            return;
        view.message.Text = text;
        view.message.SceneObject.SetActive(true);
    }
}
