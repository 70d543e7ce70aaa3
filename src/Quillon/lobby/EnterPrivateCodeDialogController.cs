using Quillon.Contracts.Requests;
using System.Collections;
using Quillon.Account;
using Quillon.Platform;
using Quillon.Replay;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The code dialog of private rooms: the code page asks the game server about a typed code, the detail page shows
/// the room and joins it.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Controller
{
    /// <summary>The parts of the screen this controller drives, handed over by the scene that builds it.</summary>
    public PrivateCodeView view = new();

    public const string InsertCode = "Insert Code";
    public const string NoRoomFound = "No room found";
    public const string NotEnoughCoins = "You don't have enough coins to join room.";
    public const string GameOver = "Sorry, the game doesn't exist or is already over.";
    public const string Unreachable = "The game server cannot be reached. Check the connection and try again.";
    /// <summary>Room codes are eight digits; a replay code ("R1234") may be longer. Longer input is cut here.</summary>
    public const int CodeLength = ReplayCode.MaxLength;

    public Button? lookUpButton;
    /// <summary>The configuration screen the dialog was opened from; it closes when the room is joined.</summary>
    public GameConfigrationController? configuration;
    public string roomID = "";

    private bool asking;

    private static GameManager Gm => GameManager.Instance;

    /// <summary>Opens on the code page with an empty code.</summary>
    public void Open()
    {
        if (view.field != null)
            view.field.Text = "";
        view.confirmationText?.SceneObject.SetActive(false);
        view.codePanel?.SetActive(true);
        view.detailPanel?.SetActive(false);
        view.failedDialog?.SetActive(false);
        view.spinner?.SetActive(false);
        if (view.window != null)
            Ui.ShowWindow(view.window);
        view.field?.ActivateInputField();
    }

    public void Close()
    {
        if (view.window != null)
            Ui.HideWindow(view.window);
    }

    public void GetRoomDetail()
    {
        if (!asking)
            StartCoroutine(LookUp());
    }

    private IEnumerator LookUp()
    {
        var code = (view.field?.Text ?? "").Trim();
        if (code.Length == 0)
        {
            Confirm(InsertCode);
            yield break;
        }
        if (ReplayCode.TryParse(code, out var matchId))
        {
            // A replay code opens that match's replay for anyone the service lets see it; a refusal is its own text.
            asking = true;
            SetAsking(true);
            yield return ReplayLaunch.Fetch(matchId, why => Confirm(why));
            asking = false;
            SetAsking(false);
            yield break;
        }
        roomID = code;
        asking = true;
        SetAsking(true);
        var lookUp = new GetRoomRequest(code);
        var request = WebApi.Post(lookUp);
        yield return request;
        asking = false;
        SetAsking(false);
        if (request.IsError)
        {
            Confirm(Unreachable);
            yield break;
        }
        if (request.Text.Trim() == "null")
        {
            Confirm(NoRoomFound);
            yield break;
        }
        var data = lookUp.ReadReply(request.Text).Data;
        view.confirmationText?.SceneObject.SetActive(false);
        SetText(view.c_name, "Name : " + data.Name);
        SetText(view.t_amount, "Amount : " + data.Amount);
        SetText(view.r_Id, "RoomId : " + data.RoomId);
        SetText(view.t_player, "T. Player : " + data.Type);
        Gm.t_player = data.Type;
        ShowPages();
    }

    /// <summary>
    /// Joins the looked-up room. A room the lobby lists gives its amount ("pc") before the join; a private room is
    /// not listed, so matchmaking reads its amount on joining and leaves it when the balance is short.
    /// </summary>
    public void JoinByRoomID()
    {
        var gm = Gm;
        gm.JoinedByID = true;
        var setup = new MatchSetup(MyGameType.Private, gm.mode, 0, Room: roomID);
        gm.Apply(setup);
        if (PlayFabManager.Instance is not { } session)
            return;
        foreach (var room in session.Client.RoomList)
        {
            if (room.Name != roomID || !room.CustomProperties.TryGetValue(PlayFabManager.PrivateCoinsProperty, out var pc) || pc is not int coins)
                continue;
            gm.Apply(setup with { Stake = coins });
            if (!TableStakes.CanAfford(gm, coins))
            {
                Fail(NotEnoughCoins);
                return;
            }
            break;
        }
        Close();
        configuration?.HideThisScreen();
        gm.matchPlayerObject?.GetComponent<SetMyData>()?.MatchPlayer();
        gm.isPrivateTable = true;
        session.JoinRoomByName(roomID);
    }

    private void Fail(string why)
    {
        SetText(view.errorText, why);
        view.failedDialog?.SetActive(true);
    }

    private void Confirm(string text)
    {
        SetText(view.confirmationText, text);
        view.confirmationText?.SceneObject.SetActive(true);
        ShowPages();
    }

    private void ShowPages()
    {
        bool confirming = view.confirmationText?.SceneObject.ActiveSelf ?? false;
        view.codePanel?.SetActive(confirming);
        view.detailPanel?.SetActive(!confirming);
    }

    private void SetAsking(bool on)
    {
        view.spinner?.SetActive(on);
        if (lookUpButton != null)
            ButtonLook.SetUsable(lookUpButton, !on);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
