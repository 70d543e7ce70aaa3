using System.Globalization;
using System.Numerics;
using Quillon.Platform;

namespace Quillon.Replay;

/// <summary>
/// The viewer's controls and lines around the board: play/pause, one step, speed, the seek bar (a tick per turn,
/// captures and finishes marked), the turn count, whose turn it is, places and leavers on the seats, "Verify dice",
/// the replay code and the export. The scene hands it its objects; <see cref="ReplayPlayer"/> does the playing.
/// </summary>
public sealed class ReplayViewController : Controller
{
    public static string Copied(string code) => $"Replay code {code} copied. Anyone may paste it in Private room, Join with a code, to watch this match";
    public static string Exported(string path) => "Match file written to\n" + BreakPath(path, 28);

    /// <summary>A path in lines of at most about <paramref name="width"/> characters, broken after its separators (a path has no spaces to wrap at).</summary>
    public static string BreakPath(string path, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var part in path.Split(Path.DirectorySeparatorChar))
        {
            var piece = line.Length == 0 && lines.Count == 0 ? part : Path.DirectorySeparatorChar + part;
            if (line.Length > 0 && line.Length + piece.Length > width)
            {
                lines.Add(line);
                line = "";
            }
            line += piece;
        }
        lines.Add(line);
        return string.Join("\n", lines);
    }

    public ReplayPlayer? player;
    public Label? playCaption, speedCaption, turnText, message;
    /// <summary>The seek bar's track (its children are the marks and the knob), the knob, and the played part.</summary>
    public SceneObject? seekTrack, seekKnob;
    public Picture? seekFill;
    /// <summary>Per player in play order: the turn glow, the place badge, the "LEFT" tag.</summary>
    public SceneObject?[] turnGlow = [], placeBadge = [], leftTag = [];
    public Func<int, Sprite>? placeSprite;

    public static readonly Color TurnTick = Color.White.WithAlpha(0.6f);
    public static readonly Color CaptureMark = Color.FromBytes(235, 70, 60);
    public static readonly Color FinishMark = Color.FromBytes(255, 200, 40);

    protected override void Start()
    {
        if (player == null)
            return;
        player.Changed += Refresh;
        BuildMarks();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (player != null)
            player.Changed -= Refresh;
    }

    protected override void Update()
    {
        if (Device.Input.GetKeyDown(Key.Space))
            player?.PlayOrPause();
        else if (Device.Input.GetKeyDown(Key.Right))
            player?.StepOnce();
        else if (Device.Input.GetKeyDown(Key.Escape))
            Leave();
    }

    public void Seek(float fraction)
    {
        if (player == null)
            return;
        // The bar's ends are its start and its end, however close the tap.
        int count = player.Steps.Count;
        player.SeekTo(fraction >= 0.99f ? count : fraction <= 0.01f ? 0 : (int)MathF.Round(fraction * count));
    }

    public void VerifyDice()
    {
        if (player == null)
            return;
        var result = player.VerifyDice();
        Log.Line("Verify dice: " + result);
        Say(result);
    }

    /// <summary>Copies the replay code to the clipboard and says so.</summary>
    public void CopyCode()
    {
        if (player?.file is not { Id: > 0 } file)
            return;
        var code = ReplayCode.Of(file.Id);
        ShareTarget.For(Device).SetClipboard(code);
        Say(Copied(code));
    }

    /// <summary>Writes the match file to the data folder and shows where.</summary>
    public void Export()
    {
        if (player?.file is not { } file)
            return;
        var path = ReplayExport.Write(file, Device.DataDir, out var why);
        Say(path != null ? Exported(path) : why);
        Log.Line(path != null ? "Match file exported: " + path : why);
    }

    public void Leave() => ReplayLaunch.Leave();

    private void Say(string text)
    {
        if (message != null)
            message.Text = text;
    }

    /// <summary>A faint tick at every turn's start, red for a capture, gold for a finish, at their place along the bar.</summary>
    private void BuildMarks()
    {
        if (player == null || seekTrack == null)
            return;
        var steps = player.Steps;
        float width = seekTrack.Size.X;
        void Mark(int at, Color colour, float w, float h, float y)
        {
            var o = new SceneObject("mark" + at, seekTrack) { LocalPosition = new(width * at / Math.Max(1, steps.Count) - width / 2, y), Size = new(w, h) };
            o.AddComponent<Picture>(p => { p.Sprite = Sprite.Named("ui/white"); p.Color = colour; p.CornerRadius = w / 2; });
        }
        // A ruler under the bar: a tick per turn (at most one per three pixels), a longer one every tenth.
        int lastTick = -1000;
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            int x = (int)(width * i / Math.Max(1, steps.Count));
            bool tenth = s.Turn % 10 == 0;
            if (s.Kind == ReplayStepKind.Turn && (x - lastTick >= 3 || tenth))
            {
                Mark(i, TurnTick, 1.5f, tenth ? 9 : 5, tenth ? 14 : 12);
                lastTick = x;
            }
        }
        // Captures at most one mark per three pixels too; a finish always shows.
        int lastCapture = -1000;
        for (int i = 0; i < steps.Count; i++)
        {
            int x = (int)(width * i / Math.Max(1, steps.Count));
            if (steps[i].Finish)
            {
                Mark(i, FinishMark, 6, 30, 0);
            }
            else if (steps[i].Capture && x - lastCapture >= 3)
            {
                Mark(i, CaptureMark, 4, 24, 0);
                lastCapture = x;
            }
        }
        seekKnob?.SetAsLastSibling();
    }

    private void Refresh()
    {
        if (player == null)
            return;
        if (playCaption != null)
            playCaption.Text = player.Playing ? "Pause" : player.AtEnd ? "Again" : "Play";
        if (speedCaption != null)
            speedCaption.Text = player.Speed.ToString(CultureInfo.InvariantCulture) + "x";
        if (turnText != null)
            turnText.Text = $"Turn {player.Turn} of {player.Turns}";
        int count = player.Steps.Count;
        float fraction = count == 0 ? 0 : (float)player.Position / count;
        if (seekTrack != null && seekKnob != null)
            seekKnob.LocalPosition = new(seekTrack.Size.X * (fraction - 0.5f), 0);
        if (seekFill != null)
            seekFill.FillAmount = fraction;

        // Places and leavers as far as the match has come.
        var places = new int[turnGlow.Length];
        var left = new bool[turnGlow.Length];
        int placed = 0;
        for (int i = 0; i < player.Position; i++)
        {
            var s = player.Steps[i];
            if (s.Player < 0 || s.Player >= places.Length)
                continue;
            if (s.Finish)
                places[s.Player] = ++placed;
            else if (s.Kind == ReplayStepKind.Left)
                left[s.Player] = true;
        }
        if (player.AtEnd)
            foreach (var (id, place) in player.Rules.Places)
                if (place > 0 && IndexOf(id) is int p and >= 0)
                    places[p] = place;
        for (int p = 0; p < turnGlow.Length; p++)
        {
            bool onTurn = !player.AtEnd && p == player.currentPlayerIndex;
            turnGlow[p]?.SetActive(onTurn);
            player.players.ElementAtOrDefault(p)?.dice?.Find("notInteractable")?.SetActive(!onTurn);
            leftTag.ElementAtOrDefault(p)?.SetActive(left[p] && places[p] == 0);
            if (placeBadge.ElementAtOrDefault(p) is { } badge)
            {
                badge.SetActive(places[p] > 0);
                if (places[p] > 0 && placeSprite != null && badge.GetComponent<Picture>() is { } pic)
                    pic.Sprite = placeSprite(places[p]);
            }
        }
    }

    private int IndexOf(string id)
    {
        var ids = player!.Rules.Players;
        for (int i = 0; i < ids.Count; i++)
            if (ids[i] == id)
                return i;
        return -1;
    }
}
