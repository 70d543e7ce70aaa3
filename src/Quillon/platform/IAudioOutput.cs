namespace Quillon.Platform;

/// <summary>What a host plays sound with. Implementations never throw for a missing device: they stay silent.</summary>
public interface IAudioOutput
{
    void PlayOneShot(Sound clip, float volume);
    void StartLoop(Sound clip, float volume);
    void StopLoop(Sound clip);
    void StopAll();
    /// <summary>0..1; 0 while sounds are switched off.</summary>
    float MasterVolume { set; }
}

/// <summary>No sound at all.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void PlayOneShot(Sound clip, float volume) { }
    public void StartLoop(Sound clip, float volume) { }
    public void StopLoop(Sound clip) { }
    public void StopAll() { }
    public float MasterVolume { set { } }
}
