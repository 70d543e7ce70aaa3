using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>The phrase-pack catalog: one row per pack of <see cref="StaticStrings.chatNames"/>, built when the screen starts.</summary>
public sealed class AddChatBubbles : Controller
{
    public SceneObject? prefab;
    /// <summary>The list container (a scroll list).</summary>
    public SceneObject? parent;

    protected override void Start()
    {
        if (prefab == null || parent?.GetComponent<ScrollList>() is not { } list)
            return;
        for (int i = 0; i < StaticStrings.chatNames.Length; i++)
            list.AddRow(prefab).GetComponent<ChatShopController>()?.fillData(i);
    }
}
