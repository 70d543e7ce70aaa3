using Quillon.Contracts.Requests;
using System.Collections;
using System.Globalization;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>
/// The dice shop: eighteen skins at the game server's prices. A purchase checks the price against the balance copy
/// (an equal balance is enough), asks the server to debit it ("user/update_number"), then marks and shows the skin,
/// plays the purchase banner, has the menu re-read the balance and profile, and makes the skin the one this device's
/// dice use from the next match on.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "instance and Instance() are the shop's own names.")]
public sealed class shop_dice : Controller
{
    private static readonly PerDevice<shop_dice?> current = new();

    public static shop_dice? instance { get => current.Value; private set => current.Value = value; }

    public string dice_num = "";
    public string amount = "";
    /// <summary>Skin n's mark (<c>capture1</c> … <c>capture18</c>) at index n − 1.</summary>
    public SceneObject?[] capture = new SceneObject?[DiceSkins.Count];
    /// <summary>Skin n's display (<c>dices1</c> … <c>dices18</c>) at index n − 1.</summary>
    public SceneObject?[] dices = new SceneObject?[DiceSkins.Count];
    public SceneObject? Insufficent_balance;
    public SceneObject? buy_diceObject;
    public SceneObject? box_anime;
    public SceneObject? Panel;
    public Label? Dice_amount;
    /// <summary>Says why a purchase did not happen (a refusal, or no connection).</summary>
    public Label? notice;

    public static shop_dice? Instance() => instance;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
    }

    public void dice1() => Choose(1);
    public void dice2() => Choose(2);
    public void dice3() => Choose(3);
    public void dice4() => Choose(4);
    public void dice5() => Choose(5);
    public void dice6() => Choose(6);
    public void dice7() => Choose(7);
    public void dice8() => Choose(8);
    public void dice9() => Choose(9);
    public void dice10() => Choose(10);
    public void dice11() => Choose(11);
    public void dice12() => Choose(12);
    public void dice13() => Choose(13);
    public void dice14() => Choose(14);
    public void dice15() => Choose(15);
    public void dice16() => Choose(16);
    public void dice17() => Choose(17);
    public void dice18() => Choose(18);

    /// <summary>Skin n's operation, by number (the shop's buttons).</summary>
    public void Choose(int skin)
    {
        if (skin is < 1 or > DiceSkins.Count)
            return;
        dice_num = skin.ToString(CultureInfo.InvariantCulture);
        amount = DiceSkins.Price(skin);
        dice();
    }

    /// <summary>The balance check, then the purchase.</summary>
    public void dice()
    {
        if (!int.TryParse(GameManager.Instance.Balance, NumberStyles.None, CultureInfo.InvariantCulture, out var balance)
            || !int.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out var price))
            return;
        notice?.SceneObject.SetActive(false);
        if (balance < price)
        {
            Insufficent_balance?.SetActive(true);
            return;
        }
        StartCoroutine(BuyStep(dice_num, amount));
    }

    private IEnumerator BuyStep(string skin, string price)
    {
        var purchase = new DiceSkinRequest(GameManager.Instance.UserID, skin, price);
        var request = WebApi.Post(purchase);
        yield return request;
        if (!request.IsError && WebApi.IsBare(request.Text))
            yield break;
        if (WalletReply.Accepted(request, purchase, notice) == null)
            yield break;
        int n = int.Parse(skin, CultureInfo.InvariantCulture);
        capture[n - 1]?.SetActive(true);
        for (int i = 0; i < dices.Length; i++)
            dices[i]?.SetActive(i == n - 1);
        buy_diceObject?.SetActive(true);
        box_anime?.SetActive(true);
        Invoke("ShowPanel", 0.5f, () => Panel?.SetActive(true));
        if (Dice_amount != null)
            Dice_amount.Text = Mainmenumanager.Coins(price);
        DiceSkins.Current = n;
        Mainmenumanager.instance?.balance();
        Mainmenumanager.instance?.User_Data();
        Invoke("HideBanner", 4f, () => buy_diceObject?.SetActive(false));
    }
}
