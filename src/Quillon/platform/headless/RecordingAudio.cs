namespace Quillon.Platform;

/// <summary>Audio output of the headless host: records what played instead of making sound.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    private readonly List<string> played = [];
    private readonly HashSet<string> loops = [];

    /// <summary>Names of the one-shot clips played, in order.</summary>
    public IReadOnlyList<string> Played => played;
    /// <summary>Names of the loops playing now.</summary>
    public IReadOnlyCollection<string> Loops => loops;
    public float Volume { get; private set; } = 1f;

    public void PlayOneShot(Sound clip, float volume) => played.Add(clip.Name);
    public void StartLoop(Sound clip, float volume) => loops.Add(clip.Name);
    public void StopLoop(Sound clip) => loops.Remove(clip.Name);
    public void StopAll() => loops.Clear();
    public float MasterVolume { set => Volume = value; }
}
