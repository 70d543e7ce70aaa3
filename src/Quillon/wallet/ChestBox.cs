using Quillon.Contracts.Requests;
using System.Collections;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>
/// The treasure chest of the menu. A new account's first opening is the welcome gift ("user/first_gift": the server
/// pays its 500 once); every other opening, and the next one after a won match, is a prize the game server draws from
/// its thirty-amount table ("user/chest_open": one a day and one more per paid match won). The amount shows once the
/// server has paid it; the menu then re-reads the balance. One opening per menu visit; a later tap shows
/// <see cref="adss"/>, whose confirm opens the chest again.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "instance and Instance() are the chest's own names.")]
public sealed class ChestBox : Controller, IChestBox
{
    public const int WelcomeGift = 500;

    /// <summary>The prize table; the server holds the same one and draws from it.</summary>
    public static readonly int[] array =
        [0, 10, 15, 16, 30, 25, 46, 57, 54, 94, 75, 51, 56, 52, 48, 35, 70, 55, 22, 60, 65, 59, 100, 120, 150, 50, 100, 200, 500, 100];

    private static readonly PerDevice<ChestBox?> current = new();

    public static ChestBox? instance { get => current.Value; private set => current.Value = value; }

    public SceneObject? box { get; set; }
    public SceneObject? adss;
    public Label? prize;
    public int counttap;
    /// <summary>Says why nothing was paid (a refusal, or no connection).</summary>
    public Label? notice;

    public static ChestBox? Instance() => instance;

    protected override void Awake() => instance = this;

    /// <summary>
    /// Back from a won match, the winner's box opens by itself once the profile is in (a new account's is opened by
    /// the menu's profile fetch already).
    /// </summary>
    protected override void Start()
    {
        if (GameManager.Instance.boxActive)
            StartCoroutine(WinnersBox());
    }

    private IEnumerator WinnersBox()
    {
        // A "New" profile opens the chest from the profile fetch itself; with the winner's box armed that is the prize.
        yield return new WaitUntil(() => Mainmenumanager.instance?.U_type is "Old" or "New");
        if (counttap == 0)
            Box_open();
    }

    protected override void OnDestroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
    }

    /// <summary>The tap on the chest (and the menu's opening for a new account).</summary>
    public void Box_open()
    {
        // A tap (or a second profile fetch) while the chest is open is the same opening.
        if (opening)
            return;
        counttap += 1;
        if (counttap == 1)
        {
            adss?.SetActive(false);
            Open();
        }
        else
        {
            adss?.SetActive(true);
        }
    }

    /// <summary>Confirm of the <see cref="adss"/> panel.</summary>
    public void ads()
    {
        counttap = 0;
        Box_open();
        adss?.SetActive(false);
    }

    private bool opening;

    private void Open()
    {
        opening = true;
        var gm = GameManager.Instance;
        bool welcome = Mainmenumanager.instance?.U_type == "New" && !gm.boxActive;
        SetPrize("");
        box?.SetActive(true);
        notice?.SceneObject.SetActive(false);
        StartCoroutine(welcome ? WelcomeStep() : PrizeStep());
    }

    private IEnumerator WelcomeStep()
    {
        var gm = GameManager.Instance;
        gm.update_balance = WelcomeGift.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var gift = new FirstGiftRequest(gm.UserID, gm.update_balance);
        var request = WebApi.Post(gift);
        yield return request;
        if (WalletReply.Accepted(request, gift, notice) is { } reply)
        {
            Log.Line("successfull");
            // The server's gift is the one shown, should the game's figure be out of date.
            if (reply.Amount is { Length: > 0 } paid)
                gm.update_balance = paid;
            SetPrize(gm.update_balance);
            Mainmenumanager.instance?.balance();
            // The gift is taken: the next opening is a prize, as the next profile fetch will say too.
            if (Mainmenumanager.instance is { } menu)
                menu.U_type = "Old";
        }
        yield return new WaitSeconds(3f);
        Close();
    }

    private IEnumerator PrizeStep()
    {
        var gm = GameManager.Instance;
        // The chest shines for three seconds, then the server draws its prize.
        yield return new WaitSeconds(3f);
        var opening = new ChestOpenRequest(gm.UserID);
        var request = WebApi.Post(opening);
        yield return request;
        // The winner's box is spent once the server answered: a menu that opens again meanwhile (and ends this chest
        // with it) still opens the winner's box, and a chest that never reached the server tries again next time.
        if (!request.IsError)
            gm.boxActive = false;
        if (WalletReply.Accepted(request, opening, notice) is { } reply)
        {
            Log.Line("successfull");
            gm.update_balance = reply.Amount;
            SetPrize(gm.update_balance);
            Mainmenumanager.instance?.balance();
        }
        yield return new WaitSeconds(3f);
        Close();
    }

    private void Close()
    {
        opening = false;
        box?.SetActive(false);
        Mainmenumanager.instance?.balance();
    }

    private void SetPrize(string text)
    {
        if (prize != null)
            prize.Text = text.Length == 0 ? "" : "+" + Mainmenumanager.Coins(text);
    }
}
