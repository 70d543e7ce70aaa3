using System.Numerics;
using Quillon.Platform;

namespace Quillon.Match;

/// <summary>
/// A seat's chat bubble: "MessageBubbleAnimation" pops it open, it stays a while and then fades out. A new message
/// replaces the one shown and starts the animation again.
/// </summary>
public sealed class MessageBubble : Controller
{
    public const string AnimationName = "MessageBubbleAnimation";
    public const string HideAnimationName = "MessageBubbleHide";
    /// <summary>Seconds a message stays after it has popped open.</summary>
    public float StaySeconds = 2.8f;
    /// <summary>Size of the bubble around a phrase, and the smaller one around an emoji.</summary>
    public Vector2 TextSize = new(200, 76), EmojiSize = new(112, 100);

    private const string HideTimer = "HideBubble";

    /// <summary>The two animation states of a bubble.</summary>
    public static void AddStates(SpriteAnimator animator)
    {
        animator.AddState(new AnimationState
        {
            Name = AnimationName,
            Duration = 0.3f,
            Ease = Ease.OutBack,
            AlphaEase = Ease.OutQuad,
            ScaleRange = (new Vector2(0.4f), Vector2.One),
            AlphaRange = (0f, 1f),
        });
        animator.AddState(new AnimationState
        {
            Name = HideAnimationName,
            Duration = 0.35f,
            Ease = Ease.InQuad,
            ScaleRange = (Vector2.One, new Vector2(0.9f)),
            AlphaRange = (1f, 0f),
        });
    }

    /// <summary>Shows a phrase (picture part off) or an emoji (text part off) in a bubble and plays its animation.</summary>
    public static void Show(SceneObject? bubble, SceneObject? textPart, SceneObject? picturePart, string? text, Sprite? emoji)
    {
        if (bubble == null)
            return;
        textPart?.SetActive(text != null);
        if (text != null && textPart?.GetComponent<Label>() is { } label)
            label.Text = text;
        picturePart?.SetActive(emoji != null);
        if (emoji != null && picturePart?.GetComponent<Picture>() is { } picture)
            picture.Sprite = emoji;
        bubble.SetActive(true);
        bubble.SetAsLastSibling();
        if (bubble.GetComponent<MessageBubble>() is { } b)
        {
            bubble.Size = emoji != null ? b.EmojiSize : b.TextSize;
            b.Play();
        }
    }

    /// <summary>Plays "MessageBubbleAnimation" from the start; the bubble hides itself after its stay.</summary>
    public void Play()
    {
        CancelInvoke(HideTimer);
        var animator = SceneObject.GetComponent<SpriteAnimator>();
        animator?.Play(AnimationName);
        Invoke(HideTimer, StaySeconds, () =>
        {
            if (animator != null && SceneObject.ActiveInHierarchy)
                animator.Play(HideAnimationName, Close);
            else
                Close();
        });
    }

    private void Close()
    {
        SceneObject.SetActive(false);
        SceneObject.Alpha = 1;
        SceneObject.Scale = Vector2.One;
    }
}
