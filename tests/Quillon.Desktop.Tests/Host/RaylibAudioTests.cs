/*
 * Runs the audio calls in one pass and passes on machines with or without a sound device, because
 * the log lines decide the outcome.
 */
using Quillon.Desktop.Audio;
using Quillon.Platform;

namespace Quillon.Desktop.Tests.Host;

public class RaylibAudioTests
{
    [Fact]
    public void Sounds_play_or_stay_silent_without_a_device_and_never_fail()
    {
        var lines = new List<string>();
        using (var audio = new RaylibAudio(lines.Add))
        {
            audio.MasterVolume = 0f;
            audio.PlayOneShot(Sound.Named("dice"), 1f);
            // Starts the same clip repeatedly without waiting, so its plays can overlap.
            for (int i = 0; i < 6; i++)
                audio.PlayOneShot(Sound.Named("step/0"), 0.5f);
            audio.StartLoop(Sound.Named("tick"), 1f);
            audio.Update();
            audio.StopLoop(Sound.Named("tick"));
            // An unknown name must be logged, not thrown.
            audio.PlayOneShot(Sound.Named("no such sound"), 1f);
            audio.StopAll();
        }
        // Either the device opened (and the unknown clip was reported) or the game was told it plays silently.
        Assert.True(lines.Contains("No audio device: playing without sound") || lines.Contains("No sound named 'no such sound'"), string.Join("\n", lines));
    }
}
