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

    public InputField? editName;
    /// <summary>Holds the picture code of the current choice (filled by the picture buttons).</summary>
    public Label? avtarurl;
    public Label? PlayerName, PlayerName1;
    public Picture? AvatarMain, AvatarMain1;
    /// <summary>The selection frame of each picture button, in button order (<c>boarder1</c> … <c>boarder20</c>).</summary>
    public SceneObject[] boarders = [];
    /// <summary>Tells why a save did not go through (hidden otherwise).</summary>
    public Label? message;
    public Button? saveButton;
    public WaitSpinner? spinner;
    /// <summary>Runs after the server took the change (the scene closes the editor).</summary>
    public Action? saved;

    private static GameManager Gm => GameManager.Instance;

    /// <summary>Fills the editor from the shared state: the name, and the current picture marked when it is offered.</summary>
    public void Open()
    {
        if (editName != null)
            editName.Text = Gm.nameMy ?? "";
        var current = Avatar.PictureNumber(Gm.avatarIndex ?? Gm.avatarMyUrl);
        int button = current is { } n ? Array.FindIndex(PictureCodes, c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture) == n) : -1;
        if (avtarurl != null)
            avtarurl.Text = button >= 0 ? PictureCodes[button] : Gm.avatarIndex ?? "";
        ShowFrame(button);
        message?.SceneObject.SetActive(false);
        if (saveButton != null)
            ButtonLook.SetUsable(saveButton, true);
    }

    /// <summary>Picture button <paramref name="button"/> (0 to 19): its code becomes the choice and only its frame shows.</summary>
    public void ima(int button)
    {
        if (button < 0 || button >= PictureCodes.Length)
            return;
        if (avtarurl != null)
            avtarurl.Text = PictureCodes[button];
        ShowFrame(button);
    }

    /// <summary>The save control: checks the name, sends the change, and applies it once the server took it.</summary>
    public void SaveAndSend()
    {
        var typed = editName?.Text.Trim() ?? "";
        if (typed.Length == 0)
        {
            Say(EmptyName);
            return;
        }
        if (editName != null)
            editName.Text = typed;
        EditProfile();
    }

    /// <summary>Applies the name and the chosen picture to the menu's displays and the shared name.</summary>
    public void Save()
    {
        Gm.nameMy = editName?.Text ?? "";
        if (PlayerName != null)
            PlayerName.Text = Gm.nameMy;
        if (PlayerName1 != null)
            PlayerName1.Text = Gm.nameMy;
        if (int.TryParse(avtarurl?.Text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
            && number is >= 0 and <= Avatar.LastPicture)
        {
            var picture = Avatar.Picture(number);
            if (AvatarMain != null)
                AvatarMain.Sprite = picture;
            if (AvatarMain1 != null)
                AvatarMain1.Sprite = picture;
        }
    }

    /// <summary>Sends the name and the chosen code to the game server.</summary>
    public void EditProfile()
    {
        if (saveButton != null)
            ButtonLook.SetUsable(saveButton, false);
        message?.SceneObject.SetActive(false);
        spinner?.Show();
        StartCoroutine(Send(editName?.Text ?? "", avtarurl?.Text ?? ""));
    }

    private IEnumerator Send(string newName, string code)
    {
        var edit = new EditProfileRequest(Gm.UserID, newName, code);
        var request = WebApi.Post(edit);
        yield return request;
        spinner?.Hide();
        if (saveButton != null)
            ButtonLook.SetUsable(saveButton, true);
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
        for (int i = 0; i < boarders.Length; i++)
            boarders[i].SetActive(i == button);
    }

    private void Say(string text)
    {
        if (message == null)
            return;
        message.Text = text;
        message.SceneObject.SetActive(true);
    }
}
