using System.Globalization;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>One row of the phrase-pack catalog: the pack's name, its price and its phrases in bubbles. Buying does nothing.</summary>
public sealed class ChatShopController : Controller
{
    public Label? priceText, chatName;
    public Button? button;
    public int price, index;
    /// <summary>One bubble per phrase; the first child of each carries the text.</summary>
    public SceneObject[] bubbles = new SceneObject[6];

    /// <summary>A price as the catalogs show it: thousands grouped with spaces, at least two digits (1000 is "1 000").</summary>
    public static string FormatPrice(int amount) => amount.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>Fills the row with phrase pack <paramref name="i"/>.</summary>
    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        if (priceText != null)
            priceText.Text = FormatPrice(price);
        if (chatName != null)
            chatName.Text = StaticStrings.chatNames[i];
        button?.onClick.RemoveAllListeners();
        button?.onClick.AddListener(buyChat);
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (int j = 0; j < bubbles.Length; j++)
        {
            var bubble = bubbles[j];
            if (bubble == null)
                continue;
            bubble.SetActive(j < phrases.Length);
            if (j < phrases.Length && bubble.Children.Count > 0 && bubble.GetChild(0).GetComponent<Label>() is { } label)
                label.Text = phrases[j];
        }
    }

    /// <summary>Packs are not sold: every phrase of the chat window is free.</summary>
    public void buyChat() { }
}
