using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>The emoji-pack catalog: one row for each pack but the free first one, built when the screen starts.</summary>
public sealed class AddEmojiBubbles : Controller
{
    public SceneObject? prefab;
    /// <summary>The list container (a scroll list).</summary>
    public SceneObject? parent;

    protected override void Start()
    {
        if (prefab == null || parent?.GetComponent<ScrollList>() is not { } list)
            return;
        int packs = StaticGameVariablesController.instance?.packsCount ?? 0;
        for (int i = 0; i <= packs - 2 && i < StaticStrings.emojisPrices.Length; i++)
            list.AddRow(prefab).GetComponent<EmojiShopController>()?.fillData(i);
    }
}
