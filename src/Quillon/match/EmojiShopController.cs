using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>One row of the emoji-pack catalog: row i shows pack i + 1 (pack 0 is free) and its price. Buying does nothing.</summary>
public sealed class EmojiShopController : Controller
{
    public Label? priceText, chatName;
    public Button? button;
    public int price, index;
    /// <summary>Container of the pack's pictures.</summary>
    public SceneObject? parent;
    /// <summary>Template of one picture (kept inactive).</summary>
    public SceneObject? emojiPrefab;
    public List<Sprite> emojiSprites = [];
    public int emojiPerPack, packsCount;

    /// <summary>Fills the row with emoji pack <paramref name="i"/> + 1.</summary>
    public void fillData(int i)
    {
        if (StaticGameVariablesController.instance is { } statics)
        {
            emojiSprites = [.. statics.emoji];
            emojiPerPack = statics.emojiPerPack;
            packsCount = statics.packsCount;
        }
        index = i;
        price = StaticStrings.emojisPrices[i];
        if (priceText != null)
            priceText.Text = ChatShopController.FormatPrice(price);
        if (chatName != null)
            chatName.Text = "Pack " + (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        button?.onClick.RemoveAllListeners();
        button?.onClick.AddListener(buyEmoji);
        if (parent == null || emojiPrefab == null)
            return;
        // The pictures stand in a line from the template's place, one template width and a gap apart.
        float step = emojiPrefab.Size.X + PictureGap;
        for (int j = 0; j < emojiPerPack; j++)
        {
            int e = (i + 1) * emojiPerPack + j;
            if (e >= emojiSprites.Count)
                break;
            var picture = SceneObject.Instantiate(emojiPrefab, parent);
            picture.LocalPosition = emojiPrefab.LocalPosition + new System.Numerics.Vector2(j * step, 0);
            picture.SetActive(true);
            if (picture.GetComponent<Picture>() is { } p)
                p.Sprite = emojiSprites[e];
        }
    }

    private const float PictureGap = 6;

    /// <summary>Packs are not sold: every emoji of the chat window is free.</summary>
    public void buyEmoji() { }
}
