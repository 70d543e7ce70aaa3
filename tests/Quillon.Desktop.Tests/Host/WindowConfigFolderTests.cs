/*
 * Claims config folders under a temporary root and checks who gets which: the first claimant gets
 * the root itself, a second gets a window-2 subfolder, and disposing a claim makes its folder
 * available again.
 */
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Host;

public class WindowConfigFolderTests
{
    [Fact]
    public void Each_running_window_gets_a_folder_of_its_own_and_a_closed_window_frees_its_folder()
    {
        using var root = new TempFolder();
        var log = new List<string>();
        // Not a using, because this claim has to end midway: the third claim gets the root only
        // once it is disposed.
        var first = WindowConfigFolder.Claim(root.Path, log.Add);
        using var second = WindowConfigFolder.Claim(root.Path, log.Add);
        Assert.Equal(root.Path, first.Path);
        Assert.Equal(Path.Combine(root.Path, "window-2"), second.Path);
        Assert.Contains(log, l => l.Contains("window-2", StringComparison.Ordinal));

        first.Dispose();
        using var third = WindowConfigFolder.Claim(root.Path, log.Add);
        Assert.Equal(root.Path, third.Path);
    }

    [Fact]
    public void When_every_folder_is_held_the_last_window_shares_the_users_folder()
    {
        using var root = new TempFolder();
        // ToList makes the claims once and holds them; a lazy query would claim again on each
        // enumeration.
        var held = Enumerable.Range(0, WindowConfigFolder.MaxWindows).Select(_ => WindowConfigFolder.Claim(root.Path, _ => { })).ToList();
        Assert.Equal(WindowConfigFolder.MaxWindows, held.Select(h => h.Path).Distinct().Count());
        using var extra = WindowConfigFolder.Claim(root.Path, _ => { });
        Assert.Equal(root.Path, extra.Path);
        held.ForEach(h => h.Dispose());
    }
}
