using System.Numerics;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Board;

/// <summary>
/// One pawn on the board: its pictures, tap control, highlight and hop-by-hop movement. Where it stands and what a
/// move does come from the board's rules model (<see cref="LudoGameController.Model"/>); this controller shows it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The marker field and the Highlight operation carry the game's own names.")]
public sealed class LudoPawnController : Controller
{
    public Sound? killedPawnSound = Sound.Named(BoardArt.CaptureSound);
    public Sound? inHomeSound = Sound.Named(BoardArt.HomeSound);
    /// <summary>The pawn's normal picture.</summary>
    public SceneObject? pawnTop;
    /// <summary>The picture shown instead while the pawn is part of a joint.</summary>
    public SceneObject? pawnTopMultiple;
    /// <summary>The owning player's dice.</summary>
    public SceneObject? dice;
    public GameDiceController? diceController;
    /// <summary>Marker shown on a pawn the player may tap.</summary>
    public SceneObject? highlight;
    /// <summary>Ground shadow, shown while the pictures are in the air.</summary>
    public SceneObject? shadow;
    public LudoGameController? ludoController;
    /// <summary>The squares this pawn travels, index 0 its start square, the last its finishing square.</summary>
    public List<LudoPathObjectController> path = [];
    /// <summary>Corner of the unrotated board whose path this is (the pawn's screen seat).</summary>
    public BoardColor corner;
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public Vector3 initScale = Vector3.One;
    /// <summary>Screen seat flags used in same-device play: seat 0, seat 2, seat 1, seat 3.</summary>
    public bool isMinePawn, isOpponentPawn, isOpponentPawn1, isOpponentPawn2;
    /// <summary>Index 0..3 within the player's pawns.</summary>
    public int index;
    /// <summary>Which local player started the move under way; all false for a replayed or computer move.</summary>
    public bool myTurn, opponentturn, opponentturn1, opponentturn2;
    public int playerIndex;
    /// <summary>Step sounds, used in rotation.</summary>
    public List<Sound> sound = [];
    /// <summary>Position in the base.</summary>
    public Vector2 initPosition;
    public bool canMakeJoint;
    public int currentAudioSource;

    /// <summary>Height of a hop's arc, and of the flight home after a capture, in pawn heights.</summary>
    public float hopHeight = 0.35f, flightHeight = 1.6f;
    /// <summary>Size of a stack's count badge, and of its figure, in pawn widths.</summary>
    public const float CountBadgeSize = 0.78f, CountFontSize = 0.52f;

    private Button? button;
    private readonly List<Tween> hops = [];
    private Vector2 topRest, multipleRest;
    private SceneObject? countBadge;

    public SceneObject rect => SceneObject;

    /// <summary>Index in <see cref="path"/>: −1 in the base, 0 on the start square, L−1 finished.</summary>
    public int currentPosition => Model?.Position(playerIndex, index) ?? -1;
    public bool isOnBoard => currentPosition >= 0;
    /// <summary>The partner while the two form a joint, else null.</summary>
    public LudoPawnController? pawnInJoint
    {
        get
        {
            int k = Model?.PawnInJoint(playerIndex, index) ?? -1;
            return k < 0 ? null : ludoController!.Pawn(playerIndex, k);
        }
    }
    public bool mainInJoint => Model?.MainInJoint(playerIndex, index) ?? false;
    /// <summary>Path index at which the pawn is drawn (lags <see cref="currentPosition"/> while it hops).</summary>
    public int drawnPosition { get; private set; } = -1;
    public bool IsMoving => hops.Count > 0;

    private BoardModel? Model => ludoController?.Model;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(MakeMove);
    }

    protected override void Start()
    {
        if (dice != null)
            diceController = dice.GetComponent<GameDiceController>();
        ludoController ??= SceneObject.Find(LudoGameController.ObjectName, Device)?.GetComponent<LudoGameController>();
        var s = SceneObject.Scale;
        initScale = new Vector3(s.X, s.Y, 1);
        initPosition = SceneObject.LocalPosition;
        topRest = pawnTop?.LocalPosition ?? default;
        multipleRest = pawnTopMultiple?.LocalPosition ?? default;
        SetTappable(false);
        var gm = GameManager.Instance;
        canMakeJoint = gm.mode == MyGameMode.Master;
        if (gm.type is not (MyGameType.local or MyGameType.local4))
            isOpponentPawn = isOpponentPawn1 = isOpponentPawn2 = false;
    }

    public void setPlayerIndex(int i) => playerIndex = i;

    /// <summary>May this pawn move by <paramref name="steps"/>? Highlights it when it may.</summary>
    public bool CheckIfCanMove(int steps)
    {
        if (Model == null || !Model.CheckIfCanMove(playerIndex, index, steps))
            return false;
        Highlight(true);
        return true;
    }

    /// <summary>Makes the pawn tappable or not, and shows its marker accordingly (never for a computer player).</summary>
    public void Highlight(bool active)
    {
        if (GameManager.Instance.currentPlayer is { isBot: true })
            active = false;
        SetTappable(active);
        highlight?.SetActive(active);
        if (active)
            SceneObject.SetAsLastSibling(); // a pawn that may move is never hidden under others on its square
    }

    public bool IsTappable => button is { Interactable: true };

    /// <summary>A move decided on this device: a tap on the pawn, or the automatic move of the only choice.</summary>
    public void MakeMove() => ludoController?.StartMove(this, decidedHere: true);

    /// <summary>A move received from another device or chosen for a computer player.</summary>
    public void MakeMovePC() => ludoController?.StartMove(this, decidedHere: false);

    public int GetMoveScore(int steps) => Model?.GetMoveScore(playerIndex, index, steps) ?? 0;

    // ---- movement ----

    /// <summary>One hop from the base spot to the start square.</summary>
    public void GoToStartPosition()
    {
        SceneObject.SetAsLastSibling();
        Hop(0, initPosition, SquarePosition(0), MoveToStartPositionSpeed, last: true, playSound: true, arrive: 0, hopHeight);
    }

    /// <summary>Schedules <paramref name="steps"/> hops square by square from where the pawn is drawn; the last ends the move.</summary>
    public void MoveBySteps(int steps)
    {
        SceneObject.SetAsLastSibling();
        int from = drawnPosition;
        for (int i = 0; i < steps; i++)
            Hop(i * singlePathSpeed, SquarePosition(from + i), SquarePosition(from + i + 1), singlePathSpeed, last: i == steps - 1, playSound: true, arrive: from + i + 1, hopHeight);
    }

    /// <summary>Sends the pawn back to its base spot (its player left the match; a capture is <see cref="Captured"/>).</summary>
    public void GoToInitPosition(bool callEnd) => SendHome(captured: false);

    /// <summary>The pawn was captured: a strike where it stood, then it tumbles home.</summary>
    public void Captured() => SendHome(captured: true);

    private void SendHome(bool captured)
    {
        // Called from outside a move (its player left): the rules let go of the pawn and its joint partner first.
        var partner = pawnInJoint;
        if ((ludoController?.ReleaseToBase(this) ?? 0) != 0)
            partner?.GoToInitPosition(false);
        Device.Audio.PlayOneShot(killedPawnSound);
        SceneObject.SetAsLastSibling();
        ShowJoint(false);
        CancelHops();
        bool struck = captured && drawnPosition >= 0 && SceneObject.Parent != null;
        if (struck)
            Impact(SceneObject.Parent!);
        // Flies home high over the board (tumbling after a capture), so the player sees where it went.
        Hop(0, SceneObject.LocalPosition, initPosition, MoveToStartPositionSpeed, last: true, playSound: false, arrive: -1, flightHeight, spin: struck);
    }

    /// <summary>What a capture looks like where it happens: a big starburst and a ring of dust rushing out.</summary>
    private void Impact(SceneObject board)
    {
        var at = SceneObject.LocalPosition;
        float size = SceneObject.Size.X;
        BoardEffect.Spawn(BoardArt.Impact, board, at, size * 3f, SceneObject, e => { e.Seconds = 0.55f; e.FromScale = 0.4f; e.ToScale = 1.25f; e.FromAlpha = 1f; });
        BoardEffect.Spawn(BoardArt.Puff, board, at, size * 3.6f, SceneObject, e => { e.Seconds = 0.5f; e.FromScale = 0.3f; e.ToScale = 1.6f; e.FromAlpha = 1f; });
    }

    /// <summary>The last hop of a move has ended.</summary>
    public void MoveFinished()
    {
        resetScale();
        if (drawnPosition < 0)
            return;
        if (SceneObject.Parent is { } board)
            BoardEffect.Spawn(BoardArt.Puff, board, SceneObject.LocalPosition, SceneObject.Size.X * 1.3f, SceneObject);
        ludoController?.PawnArrived(this);
    }

    /// <summary>Spreads the pawns standing on the square at path index <paramref name="position"/>.</summary>
    public void RepositionPawns(int otherCount, int position)
    {
        if (position >= 0 && position < path.Count)
            ludoController?.SpreadSquare(path[position].squareId, initScale);
    }

    public void resetScale() => SceneObject.Scale = new Vector2(initScale.X, initScale.Y);

    public void UpdatePosition(Vector2 position) => SceneObject.LocalPosition = position;

    /// <summary>Shows how many pawns share the pawn's square on a badge at its shoulder (none below two).</summary>
    public void ShowCount(int count)
    {
        if (count < 2)
        {
            countBadge?.SetActive(false);
            return;
        }
        if (countBadge == null)
        {
            // Big enough to read at a glance: it sits on the pawn's shoulder, over its head's side.
            var size = SceneObject.Size;
            countBadge = new SceneObject("count", SceneObject) { LocalPosition = new(size.X * 0.42f, -size.Y * 0.7f), Size = new(size.X * CountBadgeSize, size.X * CountBadgeSize) };
            countBadge.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.CountBadge));
            new SceneObject("Text", countBadge) { Size = countBadge.Size }.AddComponent<Label>(l =>
            {
                l.FontSize = size.X * CountFontSize;
                l.Bold = true;
                l.Color = Color.White;
                l.Alignment = TextAlign.Center;
            });
        }
        countBadge.Find("Text")!.GetComponent<Label>()!.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        countBadge.SetActive(true);
        countBadge.SetAsLastSibling();
    }

    /// <summary>Shows the joint picture instead of the normal one, or back.</summary>
    public void ShowJoint(bool joint)
    {
        pawnTop?.SetActive(!joint);
        pawnTopMultiple?.SetActive(joint);
    }

    /// <summary>Switches the pawn's pictures to a colour (the board's colouring for the seat).</summary>
    public void SetColor(BoardColor color)
    {
        if (pawnTop?.GetComponent<Picture>() is { } top)
            top.Sprite = Sprite.Named(BoardArt.Pawn(color));
        if (pawnTopMultiple?.GetComponent<Picture>() is { } multiple)
            multiple.Sprite = Sprite.Named(BoardArt.PawnJoint(color));
    }

    /// <summary>Draws the pawn at a path index at once (−1 = its base spot).</summary>
    internal void DrawAt(int pathIndex)
    {
        CancelHops();
        drawnPosition = pathIndex;
        resetScale();
        Pose(0, 0);
        ShowCount(0);
        SceneObject.LocalPosition = SquarePosition(pathIndex);
    }

    internal Vector2 SquarePosition(int pathIndex) =>
        pathIndex < 0 ? initPosition : path[Math.Clamp(pathIndex, 0, path.Count - 1)].SceneObject.LocalPosition;

    private void SetTappable(bool value)
    {
        if (button != null)
            button.Interactable = value;
    }

    private void Hop(float delay, Vector2 from, Vector2 to, float time, bool last, bool playSound, int arrive, float height, bool spin = false)
    {
        ShowCount(0);
        var grown = initScale * 1.2f;
        SceneObject.Scale = new Vector2(grown.X, grown.Y);
        bool started = false;
        float turn = spin ? 360 : 0;
        Tween? tween = null;
        tween = Device.Tweens.Value(SceneObject, 0, 1, time, t =>
        {
            if (!started)
            {
                started = true;
                if (playSound && sound.Count > 0)
                    Device.Audio.PlayOneShot(sound[currentAudioSource++ % sound.Count]);
            }
            UpdatePosition(Vector2.Lerp(from, to, t));
            Pose(t, height, turn * t);
        }, () =>
        {
            hops.Remove(tween!);
            drawnPosition = arrive;
            Pose(0, 0);
            if (last)
                MoveFinished();
            else if (SceneObject.Parent is { } board)
                BoardEffect.Spawn(BoardArt.Puff, board, SceneObject.LocalPosition, SceneObject.Size.X * 0.9f, SceneObject, e => { e.Seconds = 0.25f; e.FromAlpha = 0.6f; });
        }, Ease.Linear, delay);
        hops.Add(tween);
    }

    /// <summary>
    /// The pictures' pose at a moment <paramref name="t"/> of a hop: crouched as they push off, lifted along an
    /// arc and stretched in the air, squashed as they touch down; the ground shadow shrinks and pales as they rise.
    /// The pawn's own position and scale stay those of the move.
    /// </summary>
    private void Pose(float t, float height, float rotation = 0)
    {
        float air = MathF.Sin(MathF.PI * t);
        float push = t < 0.15f ? MathF.Sin(MathF.PI * t / 0.15f) : 0;
        float land = t > 0.8f ? MathF.Sin(MathF.PI * (t - 0.8f) / 0.2f) : 0;
        float squash = land + push;
        var lift = new Vector2(0, -air * height * SceneObject.Size.Y);
        var stretch = new Vector2(1 - 0.06f * air + 0.12f * squash, 1 + 0.1f * air - 0.16f * squash);
        if (pawnTop != null)
        {
            pawnTop.LocalPosition = topRest + lift;
            pawnTop.Scale = stretch;
            pawnTop.Rotation = rotation;
        }
        if (pawnTopMultiple != null)
        {
            pawnTopMultiple.LocalPosition = multipleRest + lift;
            pawnTopMultiple.Scale = stretch;
            pawnTopMultiple.Rotation = rotation;
        }
        if (shadow != null)
        {
            shadow.Alpha = height > 0 ? 0.55f * MathF.Min(1, air * 3) : 0;
            shadow.Scale = new Vector2(1 - 0.4f * air);
        }
    }

    private void CancelHops()
    {
        foreach (var t in hops)
            t.Cancel();
        hops.Clear();
    }
}
