/*
 * Sounds are synthesised on first use, turned into a small set of Raylib voices and kept in a
 * cache for later plays. The constructor starts opening the device on a worker task; the first
 * call that needs a voice goes through VoicesOf to Open, which waits for that task and remembers
 * the outcome. One-shots take the first idle voice, while a loop uses the last voice of its clip
 * and relies on Update being called regularly to start it again. Dispose releases the voices and
 * then the device.
 */
using Quillon.Platform;
using Raylib_cs;
using RSound = Raylib_cs.Sound;
using Sound = Quillon.Platform.Sound;

namespace Quillon.Desktop.Audio;

/// <summary>
/// Plays the synthesised clips through Raylib's audio device, opened on a worker thread at start (the first sound
/// waits for it) so neither the first frame nor the first sound stalls. No audio device means silence. A clip may
/// overlap itself (up to four voices); loops restart when they end.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int Voices = 4;
    /// <summary>
    /// A null value marks a name the synthesiser does not know, so it is looked up and logged only
    /// once.
    /// </summary>
    private readonly Dictionary<Sound, RSound[]?> clips = [];
    private readonly Dictionary<Sound, float> loops = [];
    private readonly Action<string> log;
    private readonly Task<bool> opening;
    /// <summary>
    /// Both are set by Open on the calling thread, not by the worker, so available stays false
    /// until Open has run.
    /// </summary>
    private bool opened, available;
    private float master = 1f;

    public RaylibAudio(Action<string> log)
    {
        this.log = log;
        opening = Task.Run(() =>
        {
            // Must come before InitAudioDevice, whose probing triggers the messages.
            AlsaMessages.Silence();
            Raylib.InitAudioDevice();
            return (bool)Raylib.IsAudioDeviceReady();
        });
    }

    public float MasterVolume
    {
        set
        {
            // Kept even while the device is not open yet; Open applies the stored value.
            master = value;
            if (available)
                Raylib.SetMasterVolume(value);
        }
    }

    public void PlayOneShot(Sound clip, float volume)
    {
        var voices = VoicesOf(clip);
        if (voices == null)
            return;
        foreach (var v in voices)
            if (!Raylib.IsSoundPlaying(v))
            {
                Raylib.SetSoundVolume(v, volume);
                Raylib.PlaySound(v);
                return;
            }
        // With all four voices busy, the first is restarted, cutting off what it was playing.
        Raylib.SetSoundVolume(voices[0], volume);
        Raylib.PlaySound(voices[0]);
    }

    public void StartLoop(Sound clip, float volume)
    {
        loops[clip] = volume;
        var voices = VoicesOf(clip);
        if (voices == null)
            return;
        Raylib.SetSoundVolume(voices[^1], volume);
        Raylib.PlaySound(voices[^1]);
    }

    public void StopLoop(Sound clip)
    {
        loops.Remove(clip);
        // Reads the cache directly, so stopping a clip that was never played neither waits for the
        // device nor synthesises it.
        if (clips.TryGetValue(clip, out var voices) && voices != null)
            Raylib.StopSound(voices[^1]);
    }

    public void StopAll()
    {
        loops.Clear();
        foreach (var voices in clips.Values)
            if (voices != null)
                foreach (var v in voices)
                    Raylib.StopSound(v);
    }

    /// <summary>Restarts loops that came to their end; call once per frame.</summary>
    public void Update()
    {
        foreach (var (clip, _) in loops)
            if (clips.TryGetValue(clip, out var voices) && voices != null && !Raylib.IsSoundPlaying(voices[^1]))
                Raylib.PlaySound(voices[^1]);
    }

    private RSound[]? VoicesOf(Sound clip)
    {
        if (!Open())
            return null;
        if (clips.TryGetValue(clip, out var voices))
            return voices;
        var pcm = SoundSynth.Generate(clip.Name);
        if (pcm == null)
        {
            log($"No sound named '{clip.Name}'");
            clips[clip] = null;
            return null;
        }
        var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.ToWav(pcm));
        var main = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        voices = new RSound[Voices];
        voices[0] = main;
        // Aliases share the sample data of voice 0 but have their own playback state and volume.
        for (int i = 1; i < Voices; i++)
            voices[i] = Raylib.LoadSoundAlias(main);
        clips[clip] = voices;
        return voices;
    }

    private bool Open()
    {
        if (opened)
            return available;
        // Set before the wait, so a failure is logged once and not retried.
        opened = true;
        try
        {
            available = opening.Result;
        }
        catch (AggregateException e)
        {
            log($"Audio device failed: {e.InnerException?.Message}");
            available = false;
        }
        if (available)
            Raylib.SetMasterVolume(master);
        else
            log("No audio device: playing without sound");
        return available;
    }

    public void Dispose()
    {
        // Waits for a pending open, so the device is not closed while the worker is still opening
        // it.
        if (!Open())
            return;
        foreach (var voices in clips.Values)
        {
            if (voices == null) continue;
            // Aliases go first because voice 0 owns the samples they use.
            for (int i = 1; i < voices.Length; i++)
                Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
        available = false;
    }
}
