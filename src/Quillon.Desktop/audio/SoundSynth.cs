/*
 * Computes the game's sound effects from formulas instead of loading recordings. Generate picks a
 * recipe by name; the recipe adds tones (Bell) and noisy hits (Knock) into a float buffer, and
 * ToPcm scales the sum to 16-bit samples, which ToWav can wrap as a file. Recipes add to the
 * buffer, so parts may overlap freely and their gains matter only relative to each other within
 * one sound. Random numbers come from fixed seeds, which keeps the samples repeatable.
 */
using Quillon.Board;
using Quillon.Scenes;

namespace Quillon.Desktop.Audio;

/// <summary>
/// Synthesises the game's sounds (the sound names of <see cref="BoardArt"/> and <see cref="ArtCatalog"/>) as 16-bit mono PCM: tones with
/// envelopes, noise bursts and sweeps. Deterministic: the same name always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Lists the names Generate knows; a new sound has to be added in both places.
    /// </summary>
    public static IEnumerable<string> Names =>
    [
        BoardArt.RollSound, .. Enumerable.Range(0, BoardArt.StepSounds).Select(BoardArt.StepSound),
        BoardArt.CaptureSound, BoardArt.HomeSound, BoardArt.TickSound, ArtCatalog.SoundWarning,
        BoardArt.MyTurnSound, ArtCatalog.SoundOpponentTurn, ArtCatalog.SoundWin, ArtCatalog.SoundClick, ArtCatalog.SoundPlayerLeft,
    ];

    /// <summary>The samples of that sound, or null when no such sound exists.</summary>
    public static short[]? Generate(string name)
    {
        // Step names carry their variant after the five characters of "step/": "step/0" gives
        // Step(0). A number outside 0 to StepSounds - 1, or text that is no number, ends in null
        // like any unknown name.
        float[]? s = name switch
        {
            BoardArt.RollSound => Dice(),
            BoardArt.CaptureSound => Capture(),
            BoardArt.HomeSound => Arpeggio([72, 76, 79, 84], 0.07f, 0.5f, 0.5f),
            BoardArt.TickSound => Tick(),
            ArtCatalog.SoundWarning => Warning(),
            BoardArt.MyTurnSound => Arpeggio([79, 84], 0.11f, 0.45f, 0.45f),
            ArtCatalog.SoundOpponentTurn => Arpeggio([76], 0.1f, 0.35f, 0.3f),
            ArtCatalog.SoundWin => Win(),
            ArtCatalog.SoundClick => Click(),
            ArtCatalog.SoundPlayerLeft => Arpeggio([67, 62], 0.16f, 0.5f, 0.4f),
            _ when name.StartsWith("step/", StringComparison.Ordinal)
                && int.TryParse(name.AsSpan(5), out int v) && v >= 0 && v < BoardArt.StepSounds => Step(v),
            _ => null,
        };
        return s == null ? null : ToPcm(s);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// MIDI note to frequency: 69 is 440 Hz and 12 notes double it, so 81 is 880 Hz and 72 about
    /// 523 Hz.
    /// </summary>
    private static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>A bell-like tone: sine with a little second and third harmonic, quick attack, exponential decay.</summary>
    private static void Bell(float[] buf, float start, float freq, float decay, float gain)
    {
        int s0 = (int)(start * SampleRate);
        for (int i = s0; i < buf.Length; i++)
        {
            float t = (i - s0) / (float)SampleRate;
            // The volume rises over 4 ms, which avoids a click at the start, and decays at the
            // same time.
            float env = MathF.Min(1, t / 0.004f) * MathF.Exp(-t / decay);
            // The time check is needed because the envelope is also zero at the first sample;
            // without it the tone would stop before it began. The tail is dropped after about 9.2
            // times the decay.
            if (env < 1e-4f && t > 0.01f) break;
            float p = 2 * MathF.PI * freq * t;
            // The second harmonic fades faster than the base tone, so the sound starts bright and
            // turns mellow, as a struck bell does.
            buf[i] += gain * env * (MathF.Sin(p) + 0.3f * MathF.Sin(2 * p) * MathF.Exp(-t / (decay * 0.4f)) + 0.1f * MathF.Sin(3 * p));
        }
    }

    /// <summary>A short burst of band-limited noise with a resonant ring, as of a knock or a click.</summary>
    private static void Knock(float[] buf, float start, float freq, float decay, float gain, Random rng)
    {
        int s0 = (int)(start * SampleRate);
        float lp = 0;
        for (int i = s0; i < buf.Length; i++)
        {
            float t = (i - s0) / (float)SampleRate;
            float env = MathF.Exp(-t / decay);
            // This envelope starts at 1, so no time check is needed, unlike in Bell.
            if (env < 1e-4f) break;
            // A simple low-pass filter: the value moves 35% of the way towards each new random
            // number in -1..1, which takes the hiss out of the noise.
            lp += (rng.NextSingle() * 2 - 1 - lp) * 0.35f;
            buf[i] += gain * env * (0.6f * lp + 0.8f * MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t / (decay * 1.5f)));
        }
    }

    private static float[] Arpeggio(int[] notes, float gap, float decay, float gain)
    {
        // The last note begins one gap before the end of the notes, so it has a gap plus four
        // decays to ring, by which time it is below 2% of its level.
        var buf = Buffer(gap * notes.Length + decay * 4);
        for (int i = 0; i < notes.Length; i++)
            Bell(buf, i * gap, Hz(notes[i]), decay, gain);
        return buf;
    }

    private static float[] Dice()
    {
        var rng = new Random(11);
        var buf = Buffer(0.7f);
        float t = 0;
        for (int i = 0; i < 9; i++)
        {
            // Nine knocks at random pitches get quieter, from 0.7 down to about 0.31, with 35 to
            // 85 ms between them. The knocks and gaps share one generator, so changing a knock's
            // length also changes the later pitches and timing.
            Knock(buf, t, 1800 + rng.NextSingle() * 1600, 0.012f, 0.7f * (1 - i * 0.07f), rng);
            t += 0.035f + rng.NextSingle() * 0.05f;
        }
        // One deeper, longer knock closes the rattle.
        Knock(buf, t + 0.02f, 420, 0.05f, 0.7f, rng);
        return buf;
    }

    private static float[] Step(int variant)
    {
        var rng = new Random(20 + variant);
        var buf = Buffer(0.15f);
        // Each variant is 90 Hz higher than the one before (variant 2 is 740 Hz) and has its own
        // noise seed.
        Knock(buf, 0, 560 + variant * 90, 0.022f, 0.9f, rng);
        return buf;
    }

    private static float[] Capture()
    {
        var rng = new Random(31);
        var buf = Buffer(0.6f);
        double phase = 0;
        for (int i = 0; i < (int)(0.38f * SampleRate); i++)
        {
            float t = i / (float)SampleRate;
            // The pitch falls by equal ratios from 900 to 150 Hz, passing about 367 Hz halfway.
            float f = 900 * MathF.Pow(150f / 900, t / 0.38f);
            // The phase is summed sample by sample because the frequency keeps changing; computing
            // it as frequency times time would give the wrong pitch.
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Min(1, t / 0.01f) * (1 - t / 0.38f);
            buf[i] += 0.5f * env * (float)Math.Sin(phase) + 0.12f * env * (rng.NextSingle() * 2 - 1);
        }
        // The low thud starts 20 ms before the sweep ends, so no gap is heard between them.
        Knock(buf, 0.36f, 140, 0.07f, 0.9f, rng);
        return buf;
    }

    private static float[] Tick()
    {
        // One second: a tick and a softer tock, so the looping clip counts the seconds.
        var rng = new Random(41);
        // The buffer length sets the beat: a loop starts again when the clip ends, so any other
        // length would make the seconds drift.
        var buf = Buffer(1f);
        Knock(buf, 0, 2400, 0.008f, 0.6f, rng);
        Knock(buf, 0.5f, 1700, 0.008f, 0.35f, rng);
        return buf;
    }

    private static float[] Warning()
    {
        var buf = Buffer(0.55f);
        foreach (float start in new[] { 0f, 0.22f })
        {
            // Two beeps of 0.16 s, at 0 and 0.22 s. The loop below has no check against the
            // buffer's end, so start plus 0.16 must stay within its 0.55 s.
            int s0 = (int)(start * SampleRate), n = (int)(0.16f * SampleRate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                // The beep rises over 5 ms and falls to zero over its last 30 ms, so neither end
                // clicks.
                float env = MathF.Min(1, t / 0.005f) * MathF.Min(1, (0.16f - t) / 0.03f);
                float p = 2 * MathF.PI * 988 * t;
                buf[s0 + i] += 0.4f * env * (MathF.Sin(p) + 0.25f * MathF.Sin(3 * p));
            }
        }
        return buf;
    }

    private static float[] Win()
    {
        var buf = Buffer(2.2f);
        // Five rising notes 0.1 s apart lead to a held chord at 0.55 s, and ten faint high notes
        // sparkle over it from 0.6 to 1.32 s.
        int[] run = [60, 64, 67, 72, 76];
        for (int i = 0; i < run.Length; i++)
            Bell(buf, i * 0.1f, Hz(run[i]), 0.25f, 0.35f);
        foreach (int note in new[] { 72, 76, 79, 84 })
            Bell(buf, 0.55f, Hz(note), 0.7f, 0.22f);
        var rng = new Random(51);
        for (int i = 0; i < 10; i++)
            Bell(buf, 0.6f + i * 0.08f, Hz(96 + rng.Next(0, 8)), 0.08f, 0.06f);
        return buf;
    }

    private static float[] Click()
    {
        var rng = new Random(61);
        var buf = Buffer(0.06f);
        // With a decay of 6 ms the knock dies out after about 55 ms, just inside the 60 ms buffer.
        Knock(buf, 0, 1300, 0.006f, 0.7f, rng);
        return buf;
    }

    /// <summary>Normalises to a peak of 0.8 with a short fade-out and converts to 16-bit samples.</summary>
    private static short[] ToPcm(float[] s)
    {
        // The tiny starting value keeps the division below defined when the buffer is silent or
        // empty.
        float peak = 1e-6f;
        foreach (float v in s) peak = MathF.Max(peak, MathF.Abs(v));
        float k = 0.8f / peak;
        var pcm = new short[s.Length];
        int fade = Math.Min(s.Length, SampleRate / 100);
        for (int i = 0; i < s.Length; i++)
        {
            // The last 10 ms (441 samples) fall in a straight line from 1 to 1/441, so a tone cut
            // off by the buffer's end does not click. Shorter sounds fade over their whole length.
            float g = i >= s.Length - fade ? (s.Length - i) / (float)fade : 1f;
            pcm[i] = (short)Math.Clamp((int)(s[i] * k * g * 32767), short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    /// <summary>A RIFF/WAVE file of 16-bit mono PCM.</summary>
    public static byte[] ToWav(short[] pcm)
    {
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes; a string would get a length prefix and break the
        // header.
        w.Write("RIFF"u8);
        // The size field counts all that follows it: 36 header bytes plus two per sample. One
        // second gives 88,200 data bytes and 88,236 here.
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts matter: format, channel count, block size and bit depth are two-byte fields,
        // and a plain int would write four and shift the rest.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (short v in pcm) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }
}
