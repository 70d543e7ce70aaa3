/*
 * Builds the line telling how many watch the match: the label starts with the wording for zero and
 * is handed to the SpectatorCount component on its holder, which also supplies that wording.
 */
using Quillon.Lobby;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class GameScene
{
    public const string SpectatorsObject = "Spectators", SpectatorsLabelObject = "SpectatorsCount";

    /// <summary>"N watching" under the prize display, shown while anybody watches the room's match.</summary>
    private static void BuildSpectatorCount()
    {
        var holder = new SceneObject(SpectatorsObject) { LocalPosition = new(150, 452), Size = new(230, 30) };
        var label = Text(SpectatorsLabelObject, holder, new(0, 0), new(230, 30), SpectatorCount.Text(0), 20, Color.White.WithAlpha(0.85f), bold: true);
        holder.AddComponent<SpectatorCount>(c => c.label = label);
    }
}
