/*
 * Sixteen tasks call PrivateFile.CreateOnce on one path at once, each offering its own text, and
 * all must get back the one text that ended up in the file.
 */
using Quillon.Server.Common;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Host;

/// <summary>Hosts sharing a data folder that make its key files at the same moment.</summary>
public sealed class KeyFileTests
{
    [Fact]
    public async Task Hosts_making_one_key_file_together_all_read_the_same_key_and_leave_no_temporary_file()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "token.key");
        // Holds every task until all sixteen have arrived, so the calls really overlap.
        using var start = new Barrier(16);
        var read = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() =>
        {
            start.SignalAndWait();
            return PrivateFile.CreateOnce(path, "key-" + i);
        })));

        Assert.Single(read.Distinct());
        Assert.Equal(read[0], File.ReadAllText(path));
        // Any leftover temporary file would appear here as a second entry.
        Assert.Equal([path], Directory.GetFiles(folder.Path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
