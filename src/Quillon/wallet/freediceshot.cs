using Quillon.Contracts.Requests;
using System.Collections;
using System.Globalization;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>
/// The free-dice guess of the menu: pick a number from 1 to 6, tap the dice; the game server rolls it
/// ("user/free_dice", a few tries a day) and pays 100 coins for a right guess. The numbers stay to change the guess
/// until the dice is tapped, and a tap without a guess says what is wanted. The dice rolls while the server is asked
/// and lands on the server's face; the result shows a second later for <see cref="ResultSeconds"/>, the menu re-reads
/// the balance two seconds after it appeared. One try is free each time the screen is loaded; a later one shows
/// <see cref="ads"/> first (also once a result has been read), whose confirm re-arms the game.
/// </summary>
#pragma warning disable CS8981 // the game's own type name
public sealed class freediceshot : Controller
#pragma warning restore CS8981
{
    public const string Won = "YOU WON: ", Lost = "YOU LOSS: ";
    public const string WonLine = "+100 COINS", LostLine = "BETTER LUCK NEXT TIME";
    public const string PickFirst = "Pick a number first, then tap the dice.";
    public const string PickPrompt = "Pick your number";
    /// <summary>Seconds the result stays on screen.</summary>
    public const float ResultSeconds = 5f;

    /// <summary>The window's parts, handed over by the scene builder.</summary>
    public FreeDiceView view = new();
    public int steps;
    public int rollcount;
    public string num = "";
    /// <summary>The panel before a second try of this visit.</summary>
    public SceneObject? ads;

    private bool rolling;

    protected override void Start()
    {
        view.coinsanime?.SetActive(false);
    }

    /// <summary>Opening of the game: the numbers for a free try, otherwise the <see cref="ads"/> panel.</summary>
    public void adss()
    {
        bool free = rollcount <= 0;
        view.NumberPanel?.SetActive(free);
        ads?.SetActive(!free);
        SetText(view.prompt, PickPrompt);
    }

    public void number1() => Pick(1);
    public void number2() => Pick(2);
    public void number3() => Pick(3);
    public void number4() => Pick(4);
    public void number5() => Pick(5);
    public void number6() => Pick(6);

    private void Pick(int n)
    {
        if (rolling)
            return;
        num = n.ToString(CultureInfo.InvariantCulture);
        if (view.numb != null)
            view.numb.Text = num;
        SetText(view.prompt, "Your guess: " + num + ". Now tap the dice!");
        view.notice?.SceneObject.SetActive(false);
    }

    /// <summary>The tap on the dice.</summary>
    public void RollDice()
    {
        if (rolling || view.button is { Interactable: false })
            return;
        if (!int.TryParse(view.numb?.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var guess))
        {
            WalletReply.Show(view.notice, PickFirst);
            return;
        }
        rollcount += 1;
        steps = 0;
        rolling = true;
        view.NumberPanel?.SetActive(false);
        view.notice?.SceneObject.SetActive(false);
        SetTappable(false);
        Audio.PlayOneShot(view.diceSound);
        view.diceValueObject?.SceneObject.SetActive(false);
        if (view.diceAnim != null)
        {
            view.diceAnim.SceneObject.SetActive(true);
            var relay = view.diceAnim.GetComponent<freediceController>();
            view.diceAnim.Play("RollDiceAnimation", relay != null ? relay.FinishAnim : SetDiceValue);
        }
        StartCoroutine(RollStep(guess));
    }

    private IEnumerator RollStep(int guess)
    {
        var roll = new FreeDiceRequest(GameManager.Instance.UserID, guess);
        var request = WebApi.Post(roll);
        yield return request;
        if (WalletReply.Accepted(request, roll, view.notice) is not { } reply || reply.Steps is not { } rolled || rolled is < 1 or > 6)
        {
            // Nothing was rolled: the try is given back.
            rollcount -= 1;
            rolling = false;
            view.diceAnim?.SceneObject.SetActive(false);
            view.diceValueObject?.SceneObject.SetActive(true);
            view.NumberPanel?.SetActive(true);
            SetTappable(true);
            yield break;
        }
        steps = rolled;
        if (view.diceAnim is not { IsPlaying: true })
            SetDiceValue();
        if (reply.Won == "1")
        {
            Log.Line("successfull");
            SetText(view.winText, Won);
            SetText(view.CoinsText, "+" + reply.Amount + " COINS");
            Invoke("ShowCoins", 1f, () => view.coinsanime?.SetActive(true));
            Invoke("PayCoins", 3f, () => Mainmenumanager.instance?.balance());
        }
        else
        {
            SetText(view.winText, Lost);
            SetText(view.CoinsText, LostLine);
        }
        Invoke("ShowResult", 1f, () => view.coinsanime1?.SetActive(true));
        Invoke("EndResult", 1f + ResultSeconds, () =>
        {
            view.coinsanime?.SetActive(false);
            view.coinsanime1?.SetActive(false);
            SetText(view.numb, "--");
            rolling = false;
            SetTappable(true);
            // The next try of this visit goes through the panel.
            adss();
        });
    }

    /// <summary>Confirm of the <see cref="ads"/> panel.</summary>
    public void Ok()
    {
        rollcount = 0;
        view.NumberPanel?.SetActive(true);
        ads?.SetActive(false);
        SetText(view.prompt, PickPrompt);
    }

    /// <summary>End of the rolling animation: the rolled face shows.</summary>
    public void SetDiceValue()
    {
        if (steps is < 1 or > 6 || view.diceValueSprites.Length < 6)
            return;
        if (view.diceValueObject != null)
        {
            view.diceValueObject.Sprite = view.diceValueSprites[steps - 1];
            view.diceValueObject.SceneObject.SetActive(true);
        }
        view.diceAnim?.SceneObject.SetActive(false);
    }

    private void SetTappable(bool tappable)
    {
        if (view.button != null)
            ButtonLook.SetUsable(view.button, tappable);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
