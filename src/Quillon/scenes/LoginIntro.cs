using System.Numerics;
using Quillon.Board;
using Quillon.Platform;

namespace Quillon.Scenes;

/// <summary>
/// Plays the first screen's intro once: the board swings in and settles tilted, the pawns drop onto their start
/// squares one after another, two dice tumble in and land on a six and a five, the title pops up and the subtitle
/// fades in. After about two and a half seconds everything rests.
/// </summary>
public sealed class LoginIntro : Controller
{
    public SceneObject Glow = null!;
    public SceneObject BoardObject = null!;
    public SceneObject[] Pawns = [];
    public SceneObject Highlight = null!;
    public SceneObject[] Dice = [];
    public SceneObject Title = null!;
    public SceneObject TitleShadow = null!;
    public SceneObject Subtitle = null!;

    /// <summary>Seconds from the scene's start until the intro rests.</summary>
    public const float Length = 2.6f;

    private static readonly int[] Faces = [6, 5];
    private static readonly Vector2[] DiceRest = [new(700, 585), new(805, 626)];
    private static readonly float[] DiceTilt = [-14f, 9f];

    protected override void Start()
    {
        Tween.Fade(Glow, 1f, 1.2f, Ease.OutQuad);

        var board = BoardObject;
        var from = board.LocalPosition;
        Tween.Value(board, 0, 1, 0.9f, t =>
        {
            board.LocalPosition = Vector2.Lerp(from, LoginScene.BoardCenter, t);
            board.Rotation = 24 + (LoginScene.BoardTilt - 24) * t;
            board.Alpha = MathF.Min(1, t * 2.5f);
        }, null, Ease.OutCubic);

        for (int i = 0; i < Pawns.Length; i++)
        {
            var pawn = Pawns[i];
            var rest = pawn.LocalPosition + new Vector2(0, 400);
            var start = pawn.LocalPosition;
            Device.Tweens.Value(pawn, 0, 1, 0.55f, t =>
            {
                pawn.LocalPosition = Vector2.Lerp(start, rest, t);
                pawn.Alpha = MathF.Min(1, t * 4);
            }, null, Ease.OutBounce, delay: 0.55f + i * 0.16f);
        }
        Device.Tweens.Value(Highlight, 0, 1, 0.4f, t => { Highlight.Alpha = t; Highlight.Scale = new Vector2(0.6f + 0.4f * t); }, null, Ease.OutBack, delay: 1.5f);

        for (int i = 0; i < Dice.Length; i++)
        {
            var die = Dice[i];
            var animator = die.GetComponent<SpriteAnimator>()!;
            var start = die.LocalPosition;
            var rest = DiceRest[i];
            int face = Faces[i];
            float tilt = DiceTilt[i];
            Invoke("RollDice" + i, 0.35f + i * 0.12f, () => animator.Play("Roll"));
            Device.Tweens.Value(die, 0, 1, 1.0f, t =>
            {
                // A throw: along a low arc with one bounce near the end.
                var p = Vector2.Lerp(start, rest, t);
                p.Y -= MathF.Sin(t * MathF.PI) * 60;
                die.LocalPosition = p;
                die.Rotation = (1 - t) * 540 + tilt;
                die.Alpha = MathF.Min(1, t * 5);
            }, () =>
            {
                animator.Stop();
                die.GetComponent<Picture>()!.Sprite = Sprite.Named(BoardArt.DiceFace(face));
                die.Rotation = tilt;
                Tween.ScaleTo(die, new Vector2(1.12f), 0.08f, Ease.OutQuad, () => Tween.ScaleTo(die, Vector2.One, 0.14f, Ease.OutQuad));
            }, Ease.OutQuad, delay: 0.35f + i * 0.12f);
        }

        Device.Tweens.Value(Title, 0, 1, 0.7f, t =>
        {
            Title.Scale = new Vector2(0.4f + 0.6f * t);
            Title.Alpha = MathF.Min(1, t * 3);
            TitleShadow.Alpha = Title.Alpha;
            TitleShadow.Scale = Title.Scale;
        }, null, Ease.OutBack, delay: 0.15f);
        Device.Tweens.Value(Subtitle, 0, 1, 0.6f, t =>
        {
            Subtitle.Alpha = t;
            Subtitle.LocalPosition = LoginScene.TitleCenter + new Vector2(0, 110 - 10 * t);
        }, null, Ease.OutQuad, delay: 0.9f);
    }
}
