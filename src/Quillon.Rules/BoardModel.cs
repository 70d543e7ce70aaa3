namespace Quillon.Rules;

/// <summary>
/// The rules of one board as plain data: where each pawn stands, who stands on each square (in order of
/// arrival), joints, captures, home accounting and the roll state of the turn. No frames, timers or scene
/// objects: the pawn and board controllers drive it and animate what it reports, and
/// <see cref="MatchSimulator"/> runs whole matches on it headless.
/// Players are numbered in play order 0..<see cref="PlayerCount"/>−1; each walks the path of its corner of the
/// unrotated board (<see cref="BoardLayout.Paths"/>). Pawn numbers are 0..3 per player; board-wide pawn ids are
/// player × 4 + pawn.
/// </summary>
public sealed class BoardModel
{
    public const int L = BoardLayout.PathLength;
    public const int PawnsPerPlayer = 4;
    private const int MaxPawns = 16;

    private readonly int[] _path = new int[4 * L];
    private static readonly bool[] SafeSquares = BoardLayout.Squares.Select(q => q.IsSafe).ToArray();
    private readonly int[] _pos = new int[MaxPawns];
    private readonly int[] _partner = new int[MaxPawns];
    private readonly bool[] _main = new bool[MaxPawns];
    private readonly int[] _onSquare = new int[BoardLayout.SquareCount * MaxPawns];
    private readonly int[] _squareCount = new int[BoardLayout.SquareCount];
    private readonly bool[] _canEnterHome = new bool[4];
    private readonly int[] _finishedPawns = new int[4];
    private readonly bool[] _raceOver = new bool[4];
    private readonly BoardColor[] _corners = new BoardColor[4];

    public BoardModel(ReadOnlySpan<BoardColor> corners, bool quick, bool canMakeJoint, bool needToKillOpponentToEnterHome)
    {
        Reset(corners, quick, canMakeJoint, needToKillOpponentToEnterHome);
    }

    public int PlayerCount { get; private set; }
    /// <summary>Quick play: a pawn also leaves the base on a 1, and the first pawn home ends the player's race.</summary>
    public bool Quick { get; private set; }
    /// <summary>Two pawns of one player on an ordinary square form a joint (master play).</summary>
    public bool CanMakeJoint { get; private set; }
    /// <summary>A player must have captured before a pawn may enter the home column.</summary>
    public bool NeedToKillOpponentToEnterHome { get; set; }

    /// <summary>The rolled value being played (unhalved).</summary>
    public int Steps { get; set; } = 5;
    /// <summary>The player on turn rolls again when the move ends.</summary>
    public bool NextShotPossible { get; set; }
    /// <summary>Sixes rolled in a row in the current turn.</summary>
    public int SixStepsCount { get; set; }

    /// <summary>Puts every pawn in its base and clears all per-match state, for a new match on the same object.</summary>
    public void Reset(ReadOnlySpan<BoardColor> corners, bool quick, bool canMakeJoint, bool needToKillOpponentToEnterHome)
    {
        if (corners.Length is < 1 or > 4)
            throw new ArgumentOutOfRangeException(nameof(corners), "a board has one to four players");
        PlayerCount = corners.Length;
        for (int p = 0; p < 4; p++)
        {
            _corners[p] = p < corners.Length ? corners[p] : (BoardColor)p;
            BoardLayout.Paths[(int)_corners[p]].CopyTo(_path, p * L);
        }
        Quick = quick;
        CanMakeJoint = canMakeJoint;
        NeedToKillOpponentToEnterHome = needToKillOpponentToEnterHome;
        Array.Fill(_pos, -1);
        Array.Fill(_partner, -1);
        Array.Clear(_main);
        Array.Clear(_squareCount);
        Array.Clear(_canEnterHome);
        Array.Clear(_finishedPawns);
        Array.Clear(_raceOver);
        Steps = 5;
        NextShotPossible = false;
        SixStepsCount = 0;
    }

    // ---- reading the board ----

    public BoardColor Corner(int player) => _corners[player];
    /// <summary>Index in the player's path: −1 in the base, 0 on the start square, L−1 finished.</summary>
    public int Position(int player, int pawn) => _pos[player * PawnsPerPlayer + pawn];
    public bool IsOnBoard(int player, int pawn) => Position(player, pawn) >= 0;
    public bool IsFinished(int player, int pawn) => Position(player, pawn) == L - 1;
    /// <summary>The partner pawn (0..3) while the pawn is in a joint, else −1.</summary>
    public int PawnInJoint(int player, int pawn)
    {
        int q = _partner[player * PawnsPerPlayer + pawn];
        return q < 0 ? -1 : q % PawnsPerPlayer;
    }
    public bool IsInJoint(int player, int pawn) => _partner[player * PawnsPerPlayer + pawn] >= 0;
    public bool MainInJoint(int player, int pawn) => _main[player * PawnsPerPlayer + pawn];
    public bool CanEnterHome(int player) => _canEnterHome[player];
    public int FinishedPawns(int player) => _finishedPawns[player];
    /// <summary>The player's race is over (enough pawns home for the mode).</summary>
    public bool HasFinished(int player) => _raceOver[player];
    /// <summary>Square id of path index <paramref name="index"/> of the player's path.</summary>
    public int PathSquare(int player, int index) => _path[player * L + index];
    /// <summary>Square id the pawn stands on, or −1 in the base.</summary>
    public int SquareOf(int player, int pawn)
    {
        int p = Position(player, pawn);
        return p < 0 ? -1 : _path[player * L + p];
    }
    /// <summary>Board-wide ids of the pawns on a square, in order of arrival.</summary>
    public ReadOnlySpan<int> PawnsOn(int square) => _onSquare.AsSpan(square * MaxPawns, _squareCount[square]);

    // ---- rules ----

    /// <summary>May this pawn move by <paramref name="steps"/> (the rolled value, unhalved)?</summary>
    public bool CheckIfCanMove(int player, int pawn, int steps)
    {
        int g = player * PawnsPerPlayer + pawn;
        int at = _pos[g];
        if (at < 0)
            return steps == 6 || (steps == 1 && Quick);
        if (at == L - 1)
            return false;
        bool inJoint = _partner[g] >= 0;
        if (inJoint)
        {
            if ((steps & 1) != 0)
                return false;
            steps /= 2;
        }
        int target = at + steps;
        if (target > L - 1)
            return false; // the finishing square must be reached exactly
        ReadOnlySpan<int> path = _path.AsSpan(player * L, L);
        if (!CanMakeJoint)
            return target <= L - 7 || !NeedToKillOpponentToEnterHome || _canEnterHome[player]; // no joints, no blockades

        // A joint standing on the target: only an opposing joint may land there, and captures it.
        int ts = path[target];
        bool capturesJoint = false;
        if (_squareCount[ts] == 2 && _partner[_onSquare[ts * MaxPawns]] >= 0)
        {
            if (!inJoint || _onSquare[ts * MaxPawns] / PawnsPerPlayer == player)
                return false;
            capturesJoint = true;
        }

        // Blockades: no pawn passes a joint, its own player's included.
        int passed = capturesJoint ? steps - 1 : steps;
        for (int i = 1; i <= passed; i++)
        {
            int s = path[at + i];
            if (_squareCount[s] >= 2 && _partner[_onSquare[s * MaxPawns]] >= 0)
                return false;
        }
        if (capturesJoint)
            return true; // opposing pawns never stand in a home column, so the home lock cannot apply

        return target <= L - 7 || !NeedToKillOpponentToEnterHome || _canEnterHome[player];
    }

    /// <summary>
    /// No player still racing has a legal move for any roll 1..6, so no roll can ever change the board again
    /// (every pawn parked before a home column it may not enter).
    /// </summary>
    public bool IsDead()
    {
        for (int player = 0; player < PlayerCount; player++)
        {
            if (_raceOver[player])
                continue;
            for (int value = 1; value <= 6; value++)
                if (Outcome(player, value).Kind != RollKind.NoMove)
                    return false;
        }
        return true;
    }

    /// <summary>
    /// A roll of the player on turn has been shown: counts sixes and collects the movable pawns.
    /// Sets <see cref="Steps"/>, <see cref="NextShotPossible"/> and <see cref="SixStepsCount"/>.
    /// </summary>
    public RollOutcome OnRollShown(int player, int value)
    {
        Steps = value;
        if (value == 6)
        {
            NextShotPossible = true;
            if (++SixStepsCount >= 3)
            {
                NextShotPossible = false;
                return new RollOutcome(RollKind.ThirdSix, 0, -1);
            }
        }
        else
        {
            NextShotPossible = false;
            SixStepsCount = 0;
        }
        return Outcome(player, value);
    }

    /// <summary>The move choice a roll of <paramref name="value"/> gives the player (the sixes already counted).</summary>
    public RollOutcome Outcome(int player, int value)
    {
        int mask = 0, count = 0, last = -1;
        for (int k = 0; k < PawnsPerPlayer; k++)
        {
            if (!CheckIfCanMove(player, k, value))
                continue;
            mask |= 1 << k;
            count++;
            last = k;
        }
        if (count == 0)
            return new RollOutcome(RollKind.NoMove, 0, -1);
        if (count == 1)
            return new RollOutcome(RollKind.AutoMove, mask, last);
        int g = player * PawnsPerPlayer + last;
        if (count == 2 && _partner[g] >= 0)
            return new RollOutcome(RollKind.AutoMove, mask, _main[g] ? _partner[g] % PawnsPerPlayer : last);
        return new RollOutcome(RollKind.Choose, mask, -1);
    }

    /// <summary>Starts a new turn's roll count (turn start, or a computer player's first roll).</summary>
    public void StartTurn() => SixStepsCount = 0;

    /// <summary>
    /// Moves the pawn (with its joint partner) by <see cref="Steps"/>, halved for a joint, and applies the arrival:
    /// safe squares, joints, captures and home accounting. Done once per move. The caller has checked the move
    /// with <see cref="CheckIfCanMove"/>.
    /// </summary>
    public MoveResult MakeMove(int player, int pawn)
    {
        int g = player * PawnsPerPlayer + pawn;
        int partner = _partner[g];
        var r = new MoveResult { Player = player, Pawn = pawn, Partner = partner < 0 ? -1 : partner % PawnsPerPlayer, JointWith = -1, From = _pos[g] };
        ReadOnlySpan<int> path = _path.AsSpan(player * L, L);
        if (r.From < 0)
        {
            r.To = 0;
        }
        else
        {
            int steps = partner >= 0 ? Steps / 2 : Steps;
            int from = path[r.From];
            if (partner >= 0)
                Remove(from, partner);
            Remove(from, g);
            r.To = Math.Min(r.From + steps, L - 1);
            r.Hops = r.To - r.From;
        }
        _pos[g] = r.To;
        if (partner >= 0)
            _pos[partner] = r.To;

        int square = path[r.To];
        int before = _squareCount[square];
        if (partner >= 0)
            Add(square, partner);
        Add(square, g);

        // The finishing square behaves like a safe square here: pawns there are out of play and never block.
        if (SafeSquares[square] || r.To == L - 1)
        {
            if (partner >= 0)
            {
                _partner[g] = _partner[partner] = -1;
                _main[g] = _main[partner] = false;
                r.JointDissolved = true;
            }
        }
        else if (before > 0)
        {
            Span<int> earlier = stackalloc int[MaxPawns];
            for (int i = 0; i < before; i++)
                earlier[i] = _onSquare[square * MaxPawns + i];
            for (int i = before - 1; i >= 0; i--)
            {
                int q = earlier[i];
                if (_pos[q] < 0)
                    continue; // already sent home with its joint partner
                int owner = q / PawnsPerPlayer;
                if (owner == player)
                {
                    if (CanMakeJoint && _partner[g] < 0 && _partner[q] < 0)
                    {
                        _partner[g] = q;
                        _partner[q] = g;
                        _main[g] = true;
                        _main[q] = false;
                        r.JointWith = q % PawnsPerPlayer;
                    }
                }
                else if (CanMakeJoint || CountOf(square, owner) == 1)
                {
                    NextShotPossible = true;
                    _canEnterHome[player] = true;
                    r.Captured |= SendToBase(q);
                }
            }
        }

        if (r.To == L - 1)
        {
            r.ReachedFinish = partner >= 0 ? 2 : 1;
            _finishedPawns[player] += r.ReachedFinish;
            if (_finishedPawns[player] >= (Quick ? 1 : PawnsPerPlayer))
            {
                _raceOver[player] = true;
                r.PlayerFinished = true;
            }
            else
            {
                NextShotPossible = true;
            }
        }
        r.ExtraRoll = NextShotPossible && !r.PlayerFinished;
        return r;
    }

    /// <summary>Sends every pawn of the player back to the base (a player leaving the match).</summary>
    public int SendPlayerHome(int player)
    {
        int mask = 0;
        for (int k = 0; k < PawnsPerPlayer; k++)
        {
            int g = player * PawnsPerPlayer + k;
            if (_pos[g] >= 0)
                mask |= SendToBase(g);
        }
        return mask;
    }

    /// <summary>Sends one pawn (and its joint partner) back to the base; returns their board-wide ids as bits.</summary>
    public int SendPawnHome(int player, int pawn) => SendToBase(player * PawnsPerPlayer + pawn);

    /// <summary>Sends a pawn, and its joint partner, back to the base; returns their board-wide ids as bits.</summary>
    private int SendToBase(int g)
    {
        int mask = 0;
        int partner = _partner[g];
        foreach (int q in (ReadOnlySpan<int>)[g, partner])
        {
            if (q < 0 || _pos[q] < 0)
                continue;
            Remove(_path[q / PawnsPerPlayer * L + _pos[q]], q);
            _pos[q] = -1;
            _partner[q] = -1;
            _main[q] = false;
            mask |= 1 << q;
        }
        return mask;
    }

    /// <summary>
    /// Sets every pawn, joint and capture flag as another holder of the match has them (the room's referee); pawns
    /// sharing a square arrive in the order of their ids. False, and nothing changed, when the arrays do not fit
    /// this board.
    /// </summary>
    public bool Restore(ReadOnlySpan<int> positions, ReadOnlySpan<int> partners, ReadOnlySpan<bool> main, ReadOnlySpan<bool> canEnterHome)
    {
        int pawns = PlayerCount * PawnsPerPlayer;
        if (positions.Length != pawns || partners.Length != pawns || main.Length != pawns || canEnterHome.Length != PlayerCount)
            return false;
        for (int g = 0; g < pawns; g++)
        {
            int q = partners[g];
            if (positions[g] is < -1 or >= L || q >= pawns || (q >= 0 && (q / PawnsPerPlayer != g / PawnsPerPlayer || q == g || partners[q] != g || positions[q] != positions[g])))
                return false;
        }
        for (int g = 0; g < pawns; g++)
            if (_pos[g] >= 0)
                SendToBase(g);
        Array.Clear(_finishedPawns);
        Array.Clear(_raceOver);
        for (int g = 0; g < pawns; g++)
        {
            Place(g / PawnsPerPlayer, g % PawnsPerPlayer, positions[g]);
            _partner[g] = partners[g];
            _main[g] = partners[g] >= 0 && main[g];
        }
        for (int p = 0; p < PlayerCount; p++)
        {
            _canEnterHome[p] = canEnterHome[p];
            _raceOver[p] = _finishedPawns[p] >= (Quick ? 1 : PawnsPerPlayer);
        }
        return true;
    }

    /// <summary>Puts a pawn straight onto a path index (−1 = base), arriving after the pawns already there; for set-ups in tests and tools.</summary>
    internal void Place(int player, int pawn, int index)
    {
        int g = player * PawnsPerPlayer + pawn;
        if (_pos[g] >= 0)
            SendToBase(g);
        _pos[g] = index;
        if (index >= 0)
            Add(_path[player * L + index], g);
        if (index == L - 1)
            _finishedPawns[player]++;
    }

    /// <summary>Puts two pawns of a player onto one path index as a joint, <paramref name="main"/> its main pawn.</summary>
    internal void PlaceJoint(int player, int other, int main, int index)
    {
        Place(player, other, index);
        Place(player, main, index);
        int a = player * PawnsPerPlayer + other, b = player * PawnsPerPlayer + main;
        _partner[a] = b;
        _partner[b] = a;
        _main[b] = true;
    }

    internal void SetCanEnterHome(int player, bool value) => _canEnterHome[player] = value;

    // ---- computer player ----

    /// <summary>The computer's evaluation of moving this (movable) pawn by the rolled value.</summary>
    public int GetMoveScore(int player, int pawn, int steps)
    {
        int g = player * PawnsPerPlayer + pawn;
        int at = _pos[g];
        if (at < 0)
            return steps switch { 1 => 600, 6 => 300, _ => 0 };
        if (Quick && _canEnterHome[player])
            return 500;
        if (_partner[g] >= 0)
            steps /= 2;
        int target = Math.Min(at + steps, L - 1);
        if (target == L - 1)
            return 1000;
        ReadOnlySpan<int> path = _path.AsSpan(player * L, L);
        bool hereSafe = SafeSquares[path[at]];
        int ts = path[target];
        if (!hereSafe && SafeSquares[ts])
            return 400;
        bool own = false, other = false;
        foreach (int q in PawnsOn(ts))
        {
            if (q == g || q == _partner[g])
                continue;
            if (q / PawnsPerPlayer == player) own = true; else other = true;
        }
        if (own)
            return 700;
        if (other)
            return 500;
        return hereSafe ? -100 : 0;
    }

    /// <summary>The computer's choice among the movable pawns: the first with the strictly highest score.</summary>
    public int ChooseBotPawn(int player, int movable, int steps)
    {
        int best = -1, bestScore = int.MinValue;
        for (int k = 0; k < PawnsPerPlayer; k++)
        {
            if ((movable & (1 << k)) == 0)
                continue;
            int score = GetMoveScore(player, k, steps);
            if (score > bestScore)
            {
                best = k;
                bestScore = score;
            }
        }
        return best;
    }

    // ---- spreading pawns that share a square ----

    /// <summary>
    /// Drawing order of the pawns on a square: arrival order, except that pawns of <paramref name="myPlayerIndex"/>
    /// go to the end (drawn last, on top) and the others are put in front in reverse. Writes board-wide ids.
    /// </summary>
    public int SpreadOrder(int square, int myPlayerIndex, Span<int> order)
    {
        var on = PawnsOn(square);
        int n = on.Length, front = 0;
        Span<int> tmp = stackalloc int[MaxPawns];
        int head = MaxPawns, tail = 0;
        Span<int> mine = stackalloc int[MaxPawns];
        foreach (int q in on)
        {
            if (q / PawnsPerPlayer == myPlayerIndex) mine[tail++] = q;
            else tmp[--head] = q;
        }
        for (int i = head; i < MaxPawns; i++) order[front++] = tmp[i];
        for (int i = 0; i < tail; i++) order[front++] = mine[i];
        return n;
    }

    /// <summary>Offset (board units, horizontal) and scale factor of the k-th of n pawns on one square.</summary>
    public static (float Offset, float Scale) Spread(int n, int k)
    {
        float w = 20f / n;
        return (w * (k + 0.5f - n / 2f), 1.05f - 0.05f * n);
    }

    // ---- square lists ----

    private void Add(int square, int g) => _onSquare[square * MaxPawns + _squareCount[square]++] = g;

    private void Remove(int square, int g)
    {
        int start = square * MaxPawns, end = start + _squareCount[square];
        int i = start;
        while (i < end && _onSquare[i] != g)
            i++;
        if (i == end)
            return;
        for (; i < end - 1; i++)
            _onSquare[i] = _onSquare[i + 1];
        _squareCount[square]--;
    }

    private int CountOf(int square, int owner)
    {
        int n = 0;
        foreach (int q in PawnsOn(square))
            if (q / PawnsPerPlayer == owner) n++;
        return n;
    }
}
