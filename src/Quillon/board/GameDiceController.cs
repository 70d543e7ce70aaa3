using System.Globalization;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Board;

/// <summary>
/// A player's dice: the tap that rolls it (and Space when it is this device's to roll), the rolling animation,
/// the face shown, the your-turn cues and the dimming while it may not be used. In same-device matches the seat
/// controls <see cref="button1"/> (seat 2), <see cref="button2"/> (seat 1) and <see cref="button3"/> (seat 3) are
/// armed for the player on turn.
/// </summary>
public sealed class GameDiceController : Controller
{
    public const string RollAnimationState = "RollDiceAnimation";

    public Sprite[] diceValueSprites = Enumerable.Range(1, 6).Select(v => Sprite.Named(BoardArt.DiceFace(v))).ToArray();
    public SceneObject? arrowObject;
    public SceneObject? diceValueObject;
    /// <summary>The rolling animation's object (a <see cref="SpriteAnimator"/> with state "RollDiceAnimation").</summary>
    public SceneObject? diceAnim;
    public int diceValue;
    /// <summary>The dice of this device's player (seat 0).</summary>
    public bool isMyDice;
    /// <summary>Same-device matches: the dice plays for seat 2, seat 1 or seat 3.</summary>
    public bool isOpponenetDice, isOpponenetDice1, isOpponenetDice2;
    public SceneObject? LudoController;
    public LudoGameController? controller;
    public int player = 1;
    public Button? button;
    public SceneObject? notInteractable;
    public Button? button1, button2, button3;
    public SceneObject? notInteractable1;
    public SceneObject? arrowObject1, arrowObject2, arrowObject3;
    /// <summary>Value of the last roll, 1..6.</summary>
    public int steps = 1;
    public Sound? rollSound = Sound.Named(BoardArt.RollSound);
    public Sound? myTurnSound = Sound.Named(BoardArt.MyTurnSound);
    /// <summary>Dice skin 1..18 this dice wears (set by the screen that builds it: this device's choice in the shop), 0 the plain dice.</summary>
    public int skin;

    private static readonly PerDevice<GameDiceController?> instance = new();

    /// <summary>The dice that started last.</summary>
    public static GameDiceController? Instance { get => instance.Value; private set => instance.Value = value; }

    public static GameDiceController? GetInstance() => Instance;

    /// <summary>The face a dice shows before its first roll.</summary>
    public const int IdleFace = 6;
    private const float FacePopSeconds = 0.22f;
    private bool rolled;
    private Tween? facePop;
    private System.Numerics.Vector2? faceRest;

    private static bool IsLocal => GameManager.Instance.type is MyGameType.local or MyGameType.local4;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.onClick.AddListener(RollDice);
    }

    protected override void Start()
    {
        Instance = this;
        if (skin > 0)
            WearSkin(skin);
        controller ??= LudoController?.GetComponent<LudoGameController>()
            ?? SceneObject.Find(LudoGameController.ObjectName, Device)?.GetComponent<LudoGameController>();
        if (IsLocal)
        {
            SetTappable(button, false);
            return;
        }
        isOpponenetDice = isOpponenetDice1 = isOpponenetDice2 = false;
        SetTappable(button1, false);
        button2 = button;
        button3 = button;
        arrowObject1?.SetActive(false);
        arrowObject2?.SetActive(false);
        arrowObject3?.SetActive(false);
        SetTappable(button, false);
    }

    protected override void Update()
    {
        if (Device.Input.GetKeyDown(Key.Space) && button is { Interactable: true } && button.SceneObject.ActiveInHierarchy)
            RollDice();
    }

    /// <summary>The tap on the dice.</summary>
    public void RollDice()
    {
        if (controller == null)
            return;
        if (IsLocal)
        {
            if (!(isOpponenetDice || isOpponenetDice1 || isOpponenetDice2 || isMyDice))
                return;
            controller.nextShotPossible = false;
            controller.Host?.PauseTimers();
            SetTappable(button, false);
            SetTappable(button1, false);
            SetTappable(button2, false);
            SetTappable(button3, false);
            arrowObject?.SetActive(false);
            controller.RollStarted();
            steps = Device.Random.Range(1, 7);
            RollDiceStart(steps);
            return;
        }
        if (isMyDice)
            controller.nextShotPossible = false;
        controller.Host?.PauseTimers();
        SetTappable(button, false);
        arrowObject?.SetActive(false);
        controller.RollStarted();
        if (controller.matchEvents is not { DrawsDice: true } events)
        {
            steps = Device.Random.Range(1, 7);
            RollDiceStart(steps);
            return;
        }
        // The service draws the value and sends the roll to every device of the room, this one included.
        events.RaiseEvent((byte)EnumGame.DiceRoll, (controller.Host?.currentPlayerIndex ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Plays the rolling animation for a known value; its end shows the face.</summary>
    public void RollDiceStart(int steps)
    {
        Device.Audio.PlayOneShot(rollSound);
        rolled = true;
        this.steps = Math.Clamp(steps, 1, 6);
        diceValueObject?.SetActive(false);
        if (diceAnim == null)
        {
            SetDiceValue();
            return;
        }
        diceAnim.SetActive(true);
        var animator = diceAnim.GetComponent<SpriteAnimator>();
        if (animator == null || !animator.HasState(RollAnimationState))
        {
            SetDiceValue();
            return;
        }
        var relay = diceAnim.GetComponent<DiceController2>();
        animator.Play(RollAnimationState, relay != null ? relay.FinishAnim : SetDiceValue);
    }

    /// <summary>A computer player's roll with a value from the shared list.</summary>
    public void RollDiceBot(int value)
    {
        if (controller != null)
            controller.nextShotPossible = false;
        controller?.Host?.PauseTimers();
        RollDiceStart(value);
    }

    /// <summary>End of the rolling animation: show the face and, on the device that owns the roll, start the move choice.</summary>
    public void SetDiceValue()
    {
        if (diceValueObject != null)
        {
            if (diceValueObject.GetComponent<Picture>() is { } face)
                face.Sprite = diceValueSprites[steps - 1];
            diceValueObject.SetActive(true);
            PopFace(diceValueObject);
        }
        diceAnim?.SetActive(false);
        if (controller == null)
            return;
        controller.RollShown();
        // A face that lands after its turn has passed (the room handed the turn over meanwhile) plays for nobody.
        var players = GameManager.Instance.playerObjects;
        int roller = players?.FindIndex(p => p.dice == SceneObject) ?? -1;
        if (GameManager.Instance.currentPlayer?.dice != SceneObject)
        {
            Device.Log.Line($"Roll {steps} of player {roller} landed after the turn passed; not played");
            return;
        }
        controller.Host?.restartTimer();
        // One move choice per roll, also should a flagged dice ever roll for a computer player. A computer player's
        // choice comes only from its own dice: another player's replayed roll can end after the turn has already
        // gone on to a computer player.
        if (isMyDice || isOpponenetDice || isOpponenetDice1 || isOpponenetDice2
            || GameManager.Instance.currentPlayer is { isBot: true } bot && bot.dice == SceneObject)
            controller.HighlightPawnsToMove(roller, steps);
    }

    /// <summary>Faces of a skin from now on, the face shown at once included (also before the first roll).</summary>
    public void WearSkin(int skinNumber)
    {
        skin = skinNumber;
        diceValueSprites = [.. Enumerable.Range(1, 6).Select(v => Sprite.Named(skinNumber > 0 ? BoardArt.DiceSkinFace(skinNumber, v) : BoardArt.DiceFace(v)))];
        if (diceValueObject?.GetComponent<Picture>() is { } face)
            face.Sprite = diceValueSprites[(rolled ? Math.Clamp(steps, 1, 6) : IdleFace) - 1];
    }

    /// <summary>The rolled face pops in: small, overshooting, then its own size.</summary>
    private void PopFace(SceneObject face)
    {
        facePop?.Cancel();
        faceRest ??= face.Scale;
        face.Scale = faceRest.Value * 0.45f;
        facePop = Tween.ScaleTo(face, faceRest.Value, FacePopSeconds, Ease.OutBack);
    }

    /// <summary>The player of this dice may roll now.</summary>
    public void EnableShot()
    {
        var gm = GameManager.Instance;
        if (IsLocal)
        {
            Device.Audio.PlayOneShot(myTurnSound);
            notInteractable?.SetActive(false);
            SetTappable(button, true);
            SetTappable(button1, false);
            SetTappable(button2, false);
            SetTappable(button3, false);
            arrowObject?.SetActive(true);
            return;
        }
        if (gm.currentPlayer is { isBot: true })
        {
            controller?.BotTurn(false);
            notInteractable?.SetActive(false);
            SetTappable(button, false);
            arrowObject?.SetActive(false);
            return;
        }
        if (Device.Settings.GetInt(StaticStrings.VibrationsKey, 0) == 0)
            Device.Vibrate();
        Device.Audio.PlayOneShot(myTurnSound);
        notInteractable?.SetActive(false);
        SetTappable(button, true);
        arrowObject?.SetActive(true);
    }

    /// <summary>The dice may not be used; in same-device matches the seat control of the player on turn is armed instead.</summary>
    public void DisableShot()
    {
        if (!IsLocal)
        {
            notInteractable?.SetActive(true);
            SetTappable(button, false);
            arrowObject?.SetActive(false);
            return;
        }
        int current = controller?.Host?.currentPlayerIndex ?? 0;
        (Button? armed, SceneObject? arrow) = current switch
        {
            1 when GameManager.Instance.type == MyGameType.local4 => (button2, arrowObject2),
            1 or 2 => (button1, arrowObject1),
            3 => (button3, arrowObject3),
            _ => (null, null),
        };
        if (armed == null)
            return;
        foreach (var b in (ReadOnlySpan<Button?>)[button1, button2, button3])
            SetTappable(b, b == armed);
        notInteractable?.SetActive(false);
        arrowObject1?.SetActive(arrow == arrowObject1);
        arrowObject2?.SetActive(arrow == arrowObject2);
        arrowObject3?.SetActive(arrow == arrowObject3);
    }

    public void EnableDiceShadow() => notInteractable?.SetActive(false);

    public void DisableDiceShadow() => notInteractable?.SetActive(false);

    private static void SetTappable(Button? b, bool value)
    {
        if (b != null)
            b.Interactable = value;
    }
}
