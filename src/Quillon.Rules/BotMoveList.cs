namespace Quillon.Rules;

/// <summary>
/// The shared pre-drawn computer moves of a room: dice values and think times, read in the same order on every
/// device. Every read takes index (<see cref="botCounter"/> + 1) mod N, N the number of think times; the counter
/// advances once per computer roll and once per scored (delayed) computer move.
/// </summary>
public sealed class BotMoveList
{
    public const int DefaultLength = 100;
    private readonly int[] _values;
    private readonly float[] _delays;

    private int _counter;
    private int _read; // (botCounter + 1) mod N, kept without a division per read

    /// <summary>Position in the list; starts at 0 when the board opens.</summary>
    public int botCounter
    {
        get => _counter;
        set
        {
            _counter = value;
            _read = _values.Length == 0 ? 0 : (int)(((long)value + 1) % _values.Length);
            if (_read < 0) _read += _values.Length;
        }
    }

    /// <summary>
    /// Takes the room's lists. Values outside 1..6 are clamped into that range; the shorter list decides the
    /// length, so the two never disagree.
    /// </summary>
    public BotMoveList(IReadOnlyList<int> values, IReadOnlyList<float> delays)
    {
        int n = Math.Min(values.Count, delays.Count);
        _values = new int[n];
        _delays = new float[n];
        _read = n > 1 ? 1 : 0;
        for (int i = 0; i < n; i++)
        {
            _values[i] = Math.Clamp(values[i], 1, 6);
            _delays[i] = Math.Max(0f, delays[i]);
        }
    }

    public int Length => _values.Length;
    public IReadOnlyList<int> Values => _values;
    public IReadOnlyList<float> Delays => _delays;

    /// <summary>Think time at the current read position, then the counter advances (a computer roll, or a scored move).</summary>
    public float TakeThinkTime()
    {
        if (_delays.Length == 0)
        {
            _counter++;
            return 0f;
        }
        float d = _delays[_read];
        _counter++;
        if (++_read == _delays.Length)
            _read = 0;
        return d;
    }

    /// <summary>The dice value at the current read position (the counter does not move).</summary>
    public int CurrentDiceValue() => _values.Length == 0 ? 1 : _values[_read];

    /// <summary>
    /// Draws a new list as the room's creator does: values uniform in 1..6, think times uniform in
    /// [max(<paramref name="playerTime"/> / 10, 1.5), <paramref name="playerTime"/> × 0.125] seconds.
    /// </summary>
    public static BotMoveList Draw(Random random, float playerTime = 20f, int length = DefaultLength)
    {
        var values = new int[length];
        var delays = new float[length];
        Fill(random, values, delays, playerTime);
        return new BotMoveList(values, delays);
    }

    /// <summary>Refills this list in place with a new draw (no allocation).</summary>
    public void Redraw(Random random, float playerTime = 20f)
    {
        Fill(random, _values, _delays, playerTime);
        botCounter = 0;
    }

    private static void Fill(Random random, int[] values, float[] delays, float playerTime)
    {
        float lo = Math.Max(playerTime / 10f, 1.5f), hi = playerTime * 0.125f;
        if (hi < lo)
            (lo, hi) = (hi, lo);
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = random.Next(1, 7);
            delays[i] = lo + (float)random.NextDouble() * (hi - lo);
        }
    }
}
