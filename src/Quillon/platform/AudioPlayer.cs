/*
 * Sits between game code and the sound output, so that muting, volume and output failure are
 * decided in one place. The `loops` set holds the loops that are wanted, not those sounding, which
 * is what lets a change of the setting stop and restart them. Each call to the output goes through
 * Safe, and the static Audio class passes calls on to the player of the current device.
 */
namespace Quillon.Platform;

/// <summary>
/// A device's audio. Stored setting "EnableSounds" = 1 mutes everything (one-shots are dropped, loops stop and
/// resume when it is switched back). A failing output is logged once and then treated as silence.
/// </summary>
public sealed class AudioPlayer
{
    public const string SoundsKey = "EnableSounds";

    private readonly IAudioOutput output;
    private readonly SettingsStore settings;
    private readonly DebugLog log;
    private readonly HashSet<Sound> loops = [];
    private float masterVolume = 1f;
    private bool failed;
    private bool muted;

    internal AudioPlayer(IAudioOutput output, SettingsStore settings, DebugLog log)
    {
        this.output = output;
        this.settings = settings;
        this.log = log;
        muted = settings.GetInt(SoundsKey) == 1;
        settings.Changed += OnSettingChanged;
        Safe(() => output.MasterVolume = muted ? 0 : masterVolume);
    }

    public bool Muted => muted;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            // Kept even while muted: setting 0.4 then sends 0 to the output, and unmuting sends
            // 0.4.
            masterVolume = Math.Clamp(value, 0f, 1f);
            Safe(() => output.MasterVolume = muted ? 0 : masterVolume);
        }
    }

    public void PlayOneShot(Sound? clip, float volume = 1f)
    {
        if (clip == null || muted)
            return;
        Safe(() => output.PlayOneShot(clip, volume));
    }

    public void PlayLoop(Sound? clip, float volume = 1f)
    {
        // Add runs before the muted test, so a loop requested while muted is remembered and starts
        // on unmuting. A clip already in the set is left alone, its new volume included.
        if (clip == null || !loops.Add(clip) || muted)
            return;
        Safe(() => output.StartLoop(clip, volume));
    }

    public void StopLoop(Sound? clip)
    {
        if (clip == null || !loops.Remove(clip))
            return;
        Safe(() => output.StopLoop(clip));
    }

    public void StopAll()
    {
        loops.Clear();
        Safe(output.StopAll);
    }

    private void OnSettingChanged(string? key)
    {
        // A null key counts as a possible change of any setting, so the value is read again.
        if (key != null && key != SoundsKey)
            return;
        bool nowMuted = settings.GetInt(SoundsKey) == 1;
        // Without this test, a write that leaves sound on would start the remembered loops a
        // second time.
        if (nowMuted == muted)
            return;
        muted = nowMuted;
        Safe(() =>
        {
            output.MasterVolume = muted ? 0 : masterVolume;
            foreach (var clip in loops)
                if (muted)
                    output.StopLoop(clip);
                else
                    output.StartLoop(clip, 1f);
        });
    }

    private void Safe(Action a)
    {
        if (failed)
            return;
        try
        {
            a();
        }
        catch (Exception e)
        {
            // Latched: later calls return early, while `loops` and the volume are still tracked.
            failed = true;
            log.Line($"Audio output failed, continuing without sound: {e.Message}");
        }
    }
}

/// <summary>The current device's audio, for game code.</summary>
public static class Audio
{
    public static void PlayOneShot(Sound? clip, float volume = 1f) => Device.Current.Audio.PlayOneShot(clip, volume);
    public static void PlayLoop(Sound? clip, float volume = 1f) => Device.Current.Audio.PlayLoop(clip, volume);
    public static void StopLoop(Sound? clip) => Device.Current.Audio.StopLoop(clip);
}
