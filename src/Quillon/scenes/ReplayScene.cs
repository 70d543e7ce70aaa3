/*
 * Builds the replay viewer for the match file in ReplayLaunch.Pending, or a short notice with a
 * way back when there is none. Build makes the board and the ReplayPlayer that drives it, then
 * reads that player's rules to learn who sat at which corner. BuildSeat, BuildSides and
 * BuildBottomBar lay out the rest and return just the objects that change or are clicked later.
 * Build hands these to a ReplayViewController and then connects the buttons, some to the view and
 * some straight to the player. Two numberings run side by side: the match's player order, and the
 * seat, which is an index into SeatCorners.
 */
using System.Globalization;
using System.Numerics;
using Quillon.Account;
using Quillon.Board;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Replay;
using Quillon.State;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

/// <summary>
/// The replay viewer ("ReplayScene"): the match's board, built by the board's own builder and driven by
/// <see cref="ReplayPlayer"/>, the players at their corners, the match's lines and "Verify dice", "Copy code" and
/// "Export" on the sides, and along the bottom the way back, play/pause, one step, the speed and the seek bar.
/// </summary>
public static class ReplayScene
{
    /// <summary>
    /// Shares its name with the PlayerObject type used in Build; after "new" the compiler looks for
    /// types only, so the two do not clash.
    /// </summary>
    public const string PlayerObject = "ReplayPlayer";
    public const string MessageObject = "ReplayMessage";
    public const string SeekObject = "SeekBar";

    /// <summary>Board corner of each seat: bottom-left, top-left, top-right, bottom-right (as on the game screen); the unturned board picture colours each corner so.</summary>
    private static readonly BoardColor[] SeatCorners = [BoardColor.Yellow, BoardColor.Green, BoardColor.Red, BoardColor.Blue];
    /// <summary>Where each seat's dice stands: beside its corner of the board, outside it.</summary>
    private static readonly Vector2[] DicePositions = [new(240, 542), new(240, 82), new(1040, 82), new(1040, 542)];

    /// <summary>
    /// With BoardCenter this puts the board at x 340 to 940 and y 12 to 612, leaving the dice
    /// columns at x 240 and 1040 100 pixels outside it and the bottom bar, which begins at y 628,
    /// clear below. Changing either value means moving DicePositions too.
    /// </summary>
    private const float BoardPixels = 600;
    private static readonly Vector2 BoardCenter = new(640, 312);

    private static readonly Color Ink = Color.FromBytes(40, 34, 52);
    private static readonly Color Cream = Color.FromBytes(255, 249, 236);
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);
    private static readonly Color Lilac = Color.FromBytes(200, 180, 255);

    /// <summary>
    /// Registers the builder under the name ReplayLaunch uses; the pending file is looked up when
    /// Build runs, not here.
    /// </summary>
    public static void Register() => SceneManager.RegisterShared(ReplayLaunch.SceneName, Build);

    private static void Build()
    {
        ConnectionWindows.Ensure();
        var background = new SceneObject("Background") { Size = new(Canvas.Width, Canvas.Height), LocalPosition = Canvas.Center };
        background.AddComponent<Picture>(p => p.Sprite = Sprite.Named(ArtCatalog.BackgroundGame));
        // Everything after this block needs the file, so without one the page ends here, with a
        // Back button that calls ReplayLaunch directly because no view controller exists.
        if (ReplayLaunch.Pending is not { } file)
        {
            Text("NoReplay", null, Canvas.Center, new(800, 60), "No match to watch", 32, Cream, bold: true);
            ButtonObject("ReplayLeave", null, Canvas.Center + new Vector2(0, 80), new(200, 64), ArtCatalog.Button("blue"), "Back", 24)
                .Button.onClick.AddListener(ReplayLaunch.Leave);
            return;
        }

        // Pivot and position are both zero, so places inside this object equal canvas coordinates
        // and BoardCenter can be given in canvas pixels.
        var boardSpace = new SceneObject("BoardSpace") { LocalPosition = Vector2.Zero, Size = new(Canvas.Width, Canvas.Height), Pivot = Vector2.Zero };
        var board = BoardScene.Build(boardSpace, BoardCenter, BoardPixels, SeatCorners);
        var playerObject = new SceneObject(PlayerObject);
        // The file and board are set in the callback so that they are in place before Rules is
        // read below.
        var player = playerObject.AddComponent<ReplayPlayer>(p => { p.file = file; p.board = board.Controller; });
        board.Controller.gUIController = player;
        var rules = player.Rules;
        int n = rules.Players.Count;

        // These three arrays follow the player order, while the board's arrays follow the seat. In
        // a match of two with corners Yellow and Red, player 1 sits at seat 2, so glows[1] is the
        // glow at the top right.
        var glows = new SceneObject?[n];
        var badges = new SceneObject?[n];
        var leftTags = new SceneObject?[n];
        var used = new bool[4];
        for (int i = 0; i < n; i++)
        {
            // The corner must be one of the four in SeatCorners: any other colour gives -1, and
            // the next line would throw.
            int seat = Array.IndexOf(SeatCorners, rules.Corners[i]);
            used[seat] = true;
            // Must come before BuildSeat, which places the player's frame relative to where the
            // dice stands.
            board.Dice[seat].WorldPosition = DicePositions[seat];
            board.SetSeatColor(seat, SeatCorners[seat]);
            var id = rules.Players[i];
            bool bot = ReplayRules.IsBot(id);
            // A computer player gets a fixed name, a known person the stored name and picture, and
            // anyone else a number counted from one: i = 1 shows "Player 2". An empty avatar
            // leaves the choice of picture to BuildSeat.
            var (name, avatar) = bot ? ("Computer", "") : ReplayLaunch.People.TryGetValue(id, out var known) ? known : ("Player " + (i + 1).ToString(CultureInfo.InvariantCulture), "");
            var seatObjects = BuildSeat(seat, board, name, avatar);
            glows[i] = seatObjects.Glow;
            badges[i] = seatObjects.Badge;
            leftTags[i] = seatObjects.Left;
            // The viewer's players are shown, never played: no dice of theirs answers a roll with a move of its own.
            var shown = new PlayerObject(name, bot ? "computer" + i.ToString(CultureInfo.InvariantCulture) : id, null)
            {
                dice = board.Dice[seat],
                pawns = board.Pawns[seat],
                timer = board.Timers[seat],
                homeLockObjects = board.HomeLocks[seat],
            };
            // Added in the rules' order, so an index into players also fits glows, badges and
            // leftTags.
            player.players.Add(shown);
        }
        // Runs over all four seats, not just the n players, because the board is built with four
        // sets of dice, timers and pawns.
        for (int s = 0; s < 4; s++)
        {
            if (board.Dice[s].GetComponent<GameDiceController>() is { } dice)
                dice.isMyDice = dice.isOpponenetDice = dice.isOpponenetDice1 = dice.isOpponenetDice2 = false;
            board.Timers[s].SetActive(false);
            if (used[s])
                continue;
            // Nobody sat here, so the dice and pawns are hidden; BuildSeat was not called for this
            // seat either.
            board.Dice[s].SetActive(false);
            foreach (var pawn in board.Pawns[s])
                pawn.SetActive(false);
        }

        var message = BuildSides(file, rules);
        var bar = BuildBottomBar();
        var view = playerObject.AddComponent<ReplayViewController>(v =>
        {
            v.player = player;
            // ButtonObject adds the "Text" child only for a non-empty caption, so the play and
            // speed buttons must start with some text or this lookup fails.
            v.playCaption = bar.Play.SceneObject.Find("Text")!.GetComponent<Label>();
            v.speedCaption = bar.Speed.SceneObject.Find("Text")!.GetComponent<Label>();
            v.turnText = bar.Turn;
            v.seekTrack = bar.Track;
            v.seekKnob = bar.Knob;
            v.seekFill = bar.Fill;
            v.message = message.Line;
            v.turnGlow = glows;
            v.placeBadge = badges;
            v.leftTag = leftTags;
            // Keeps the place within the four badges: 0 would show badge 1, and 5 badge 4.
            v.placeSprite = place => Sprite.Named(ArtCatalog.PlaceBadge(Math.Clamp(place, 1, 4)));
        });
        bar.Leave.onClick.AddListener(view.Leave);
        bar.Play.onClick.AddListener(player.PlayOrPause);
        bar.Step.onClick.AddListener(player.StepOnce);
        bar.Speed.onClick.AddListener(player.NextSpeed);
        bar.Track.GetComponent<SeekBar>()!.Seek = view.Seek;
        message.Verify.onClick.AddListener(view.VerifyDice);
        message.Copy.onClick.AddListener(view.CopyCode);
        message.Export.onClick.AddListener(view.Export);
        // Shown at once, before any button is pressed; without a fault the line starts empty.
        if (rules.Fault != null)
            message.Line.Text = "This match's log stops replaying at " + rules.Fault;
    }

    private sealed record Seat(SceneObject Glow, SceneObject Badge, SceneObject Left);

    /// <summary>A seat beside its dice: the player's picture in a frame of the seat's colour, the name, a glow while on turn, the place, "LEFT".</summary>
    private static Seat BuildSeat(int seat, BoardScene board, string name, string avatar)
    {
        var dice = board.Dice[seat].WorldPosition;
        bool leftSide = seat is 0 or 1;
        // Moves the frame outward from the board: a dice at x 240 gives a frame at 102, one at
        // 1040 gives 1178.
        var at = dice + new Vector2(leftSide ? -138 : 138, 0);
        var frame = new SceneObject("Seat" + seat) { LocalPosition = at, Size = new(150, 170) };
        // At 142 across against the rim's 118, the glow reaches 12 pixels beyond it on each side.
        var glow = Panel("TurnGlow", frame, Vector2.Zero, new(142, 142), ArtCatalog.Circle, Gold.WithAlpha(0.55f));
        glow.SetActive(false);
        Panel("Rim", frame, Vector2.Zero, new(118, 118), ArtCatalog.AvatarFrameOf(SeatCorners[seat]));
        var picture = Panel("Avatar", frame, Vector2.Zero, new(90, 90), ArtCatalog.Avatar(0)).GetComponent<Picture>()!;
        picture.PreserveAspect = true;
        // Gives the seat a picture straight away; the callback of Decode below replaces it with
        // the player's own, passed through SeatPicture in the same way.
        picture.Sprite = PlayerAvatarController.SeatPicture(null, seat) ?? Avatar.Picture(0);
        Avatar.Decode(avatar, sprite => picture.Sprite = PlayerAvatarController.SeatPicture(sprite, seat));
        var label = Text("Name", frame, new(0, 78), new(200, 30), name, 22, Color.White, bold: true);
        label.Outline = true;
        label.OutlineColor = Color.FromBytes(0, 0, 0, 140);
        label.Wrap = false;
        var badge = Panel("Place", frame, new(46, 40), new(50, 56), ArtCatalog.PlaceBadge(1));
        badge.SetActive(false);
        var left = Panel("Left", frame, Vector2.Zero, new(110, 40), ArtCatalog.DarkPanel);
        Text("Text", left, Vector2.Zero, new(110, 40), "LEFT", 22, Color.White, bold: true);
        left.SetActive(false);
        return new Seat(glow, badge, left);
    }

    private sealed record Sides(Label Line, Button Verify, Button Copy, Button Export);

    /// <summary>The match's lines on the left, the proof and sharing buttons on the right, and the line that answers them.</summary>
    private static Sides BuildSides(MatchFile file, ReplayRules rules)
    {
        // Spans y 197 to 427, which leaves 30 pixels to the seat frames above and below it.
        var info = Panel("ReplayInfo", null, new(150, 312), new(270, 230), ArtCatalog.DarkPanel);
        Text("ReplayTitle", info, new(0, -80), new(250, 40), "Watching again", 26, Cream, bold: true);
        // StartedAt is in Unix seconds and is shown in the local time zone of whoever watches;
        // zero or less leaves the date line blank.
        var when = file.StartedAt > 0 ? DateTimeOffset.FromUnixTimeSeconds(file.StartedAt).ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture) : "";
        Text("ReplayTable", info, new(0, -42), new(250, 30), $"{file.Mode} · {rules.Players.Count} players", 20, Lilac);
        Text("ReplayDate", info, new(0, -14), new(250, 30), when, 20, Lilac);
        var line = Text(MessageObject, info, new(0, 56), new(250, 110), "", 18, Gold, bold: true);
        line.Wrap = true;

        var actions = Panel("ReplayActions", null, new(1130, 312), new(270, 230), ArtCatalog.DarkPanel);
        var verify = ButtonObject("VerifyDice", actions, new(0, -70), new(220, 58), ArtCatalog.Button("orange"), "Verify dice", 22).Button;
        // The code is worked out from the match id, so a file without a positive id gets the plain
        // caption.
        var copy = ButtonObject("CopyCode", actions, new(0, 0), new(220, 58), ArtCatalog.Button("blue"), file.Id > 0 ? "Copy code " + ReplayCode.Of(file.Id) : "Copy code", 20).Button;
        var export = ButtonObject("ExportMatch", actions, new(0, 70), new(220, 58), ArtCatalog.Button("purple"), "Export", 22).Button;
        return new Sides(line, verify, copy, export);
    }

    private sealed record Bar(Button Leave, Button Play, Button Step, Button Speed, SceneObject Track, SceneObject Knob, Picture Fill, Label Turn);

    private static Bar BuildBottomBar()
    {
        var bar = Panel("ReplayBar", null, new(640, 670), new(1252, 84), ArtCatalog.DarkPanel);
        var leave = ButtonObject("ReplayLeave", bar, new(-550, 0), new(130, 58), ArtCatalog.Button("red"), "Leave", 22).Button;
        var play = ButtonObject("ReplayPlay", bar, new(-410, 0), new(130, 58), ArtCatalog.Button("green"), "Play", 22).Button;
        var step = ButtonObject("ReplayStep", bar, new(-285, 0), new(100, 58), ArtCatalog.Button("blue"), "Step", 22).Button;
        var speed = ButtonObject("ReplaySpeed", bar, new(-190, 0), new(76, 58), ArtCatalog.Button("purple"), "1x", 22).Button;

        // The bar takes taps over its whole height, so the thin line is easy to hit.
        var track = new SceneObject(SeekObject, bar) { LocalPosition = new(170, 0), Size = new(560, 44) };
        track.AddComponent<SeekBar>();
        Panel("SeekLine", track, Vector2.Zero, new(560, 14), ArtCatalog.White, Color.FromBytes(20, 12, 44)).GetComponent<Picture>()!.CornerRadius = 7;
        var fill = Panel("SeekFill", track, Vector2.Zero, new(560, 14), ArtCatalog.White, Lilac.WithAlpha(0.8f)).GetComponent<Picture>()!;
        fill.CornerRadius = 7;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        // Positions count from the track's centre, so -280 is the left end of the 560-pixel line,
        // matching the empty fill; the right end is 280.
        var knob = Panel("SeekKnob", track, new(-280, 0), new(26, 26), ArtCatalog.Circle, Cream);
        var turn = Text("ReplayTurn", bar, new(545, 0), new(150, 40), "", 20, Cream, bold: true);
        return new Bar(leave, play, step, speed, track, knob, fill, turn);
    }
}
