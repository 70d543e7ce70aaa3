using Quillon.Platform;

namespace Quillon.Match;

/// <summary>The opening and closing of a window under the names a dialog of the game screen plays them by.</summary>
internal static class WindowAnimation
{
    public static void Add(SpriteAnimator animator, string showName, string hideName)
    {
        var show = AnimationState.ShowScreen();
        var hide = AnimationState.HideScreen();
        animator.AddState(new AnimationState { Name = showName, Duration = show.Duration, Ease = show.Ease, AlphaEase = show.AlphaEase, ScaleRange = show.ScaleRange, AlphaRange = show.AlphaRange });
        animator.AddState(new AnimationState { Name = hideName, Duration = hide.Duration, Ease = hide.Ease, ScaleRange = hide.ScaleRange, AlphaRange = hide.AlphaRange });
    }

    /// <summary>Plays <paramref name="hideName"/> and then hides the window; a window not on screen is hidden at once.</summary>
    public static void Hide(SceneObject? window, string hideName)
    {
        if (window == null)
            return;
        if (window.ActiveInHierarchy && window.GetComponent<SpriteAnimator>() is { } animator)
            animator.Play(hideName, () => window.SetActive(false));
        else
            window.SetActive(false);
    }
}
