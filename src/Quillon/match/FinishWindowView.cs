using Quillon.Platform;

namespace Quillon.Match;

/// <summary>The parts of the results window: a row per place, the prize badges, the verdict line, "Verify dice" and the video offer.</summary>
public sealed class FinishWindowView
{
    public SceneObject? Window;
    /// <summary>One row per place, top to bottom, with its picture, name, highlight and place mark.</summary>
    public SceneObject[] AvatarsMain = [];
    public Picture[] AvatarsImage = [];
    public Label[] Names = [];
    public SceneObject[] Backgrounds = [];
    public SceneObject[] placeIndicators = [];
    /// <summary>Prize badges (entry 1 is the second place's) and the first, second and third amounts.</summary>
    public SceneObject[] PrizeMainObjects = [];
    public Label[] prizeText = [];
    /// <summary>The line above the results: what "Verify dice" found, or why "Play again" cannot start.</summary>
    public Label? verifyText;
    /// <summary>"Verify dice": shown only for a match whose room committed to its dice.</summary>
    public SceneObject? verifyButton;
    /// <summary>"Watch a video" with the reward the loaded video carries; shown once the places have been seen.</summary>
    public Button? videoOffer;
    public Label? videoOfferText;
}
