using System.Globalization;
using Quillon.Platform;
using Quillon.State;
using Quillon.Wallet;

namespace Quillon.Match;

/// <summary>
/// The results window: one row per place with picture and name, the local player's row highlighted, prizes. The
/// places come first: a rewarded video is only offered on this window, a moment after it opened, and plays when
/// the player taps the offer.
/// </summary>
public sealed class GameFinishWindowController : Controller
{
    /// <summary>The window's parts, handed over by the scene builder.</summary>
    public FinishWindowView view = new();

    /// <summary>Id the local player's row is recognised by.</summary>
    public string? localId;

    /// <summary>Seconds the results stand alone before a video is offered.</summary>
    public const float VideoOfferDelay = 1.2f;
    public const string VideoOfferLead = "Watch a video: +";

    private Admob? adverts;
    private double offerFrom = double.PositiveInfinity;
    private bool offerTaken;

    /// <summary>The match's dice and the room's commitment, read when "Verify dice" is tapped.</summary>
    public Func<DiceProof>? diceProof;

    /// <summary>"Verify dice": recomputes every roll of the match from the room's seed and says whether they match its commitment.</summary>
    public void VerifyDice()
    {
        var result = diceProof?.Invoke().Check() ?? DiceProof.NoCommitment;
        Log.Line("Verify dice: " + result);
        Say(result);
    }

    /// <summary>Shows a line above the results (what "Verify dice" found, or why "Play again" cannot start).</summary>
    public void Say(string text)
    {
        if (view.verifyText != null)
        {
            view.verifyText.Text = text;
            view.verifyText.SceneObject.SetActive(true);
        }
    }

    protected override void Awake()
    {
        foreach (var row in view.AvatarsMain)
            row.SetActive(false);
        view.videoOffer?.SceneObject.SetActive(false);
        view.videoOffer?.onClick.AddListener(WatchVideo);
    }

    /// <summary>Offers the rewarded video on this window once it has stood a moment (while one is loaded).</summary>
    public void OfferRewardVideo(Admob? admob)
    {
        adverts = admob;
        offerFrom = Device.Time + VideoOfferDelay;
    }

    protected override void Update()
    {
        if (view.videoOffer == null || offerTaken || Device.Time < offerFrom)
            return;
        var video = adverts?.rewardedVideo;
        bool ready = video != null && video.IsLoaded() && video.Reward > 0;
        if (ready && view.videoOfferText != null)
            view.videoOfferText.Text = VideoOfferLead + FormatAmount(video!.Reward);
        if (view.videoOffer.SceneObject.ActiveSelf != ready)
            view.videoOffer.SceneObject.SetActive(ready);
    }

    private void WatchVideo()
    {
        offerTaken = true;
        view.videoOffer?.SceneObject.SetActive(false);
        adverts?.ShowRewardVideo();
    }

    /// <summary>Fills the rows (finishers in order, then the players still in the race, furthest first) and shows the window.</summary>
    public void showWindow(List<PlayerObject> finished, List<PlayerObject> others, double first, double second, double third)
    {
        if (first == 0)
            At(view.PrizeMainObjects, 0)?.SetActive(false);
        if (second == 0)
            At(view.PrizeMainObjects, 1)?.SetActive(false);
        double[] prizes = [first, second, third];
        for (int i = 0; i < prizes.Length && i < view.prizeText.Length; i++)
            view.prizeText[i].Text = FormatAmount(prizes[i]);
        view.verifyButton?.SetActive(diceProof?.Invoke().Commitment is { Length: > 0 });
        view.Window?.SetActive(true);
        view.Window?.GetComponentInChildren<SpriteAnimator>()?.Play("ShowScreen");

        for (int i = 0; i < finished.Count; i++)
            ShowRow(i, finished[i]);
        for (int j = 0; j < others.Count; j++)
        {
            int r = finished.Count + j;
            if (r == 1)
                At(view.PrizeMainObjects, 1)?.SetActive(false);
            ShowRow(r, others[j]);
        }
    }

    private void ShowRow(int row, PlayerObject p)
    {
        if (row >= view.AvatarsMain.Length)
            return;
        view.AvatarsMain[row].SetActive(true);
        At(view.placeIndicators, row)?.SetActive(true);
        if (row < view.AvatarsImage.Length && p.avatar != null)
            view.AvatarsImage[row].Sprite = p.avatar;
        if (row < view.Names.Length)
            view.Names[row].Text = p.name ?? "";
        if (p.id != null && p.id == localId)
            At(view.Backgrounds, row)?.SetActive(true);
    }

    private static SceneObject? At(SceneObject[] objects, int i) => i < objects.Length ? objects[i] : null;

    /// <summary>A coin amount in its shortest decimal form (200, not 200.0).</summary>
    public static string FormatAmount(double amount) => amount.ToString("R", CultureInfo.InvariantCulture);
}
