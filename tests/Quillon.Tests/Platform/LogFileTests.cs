/*
 * Exercises the log file in a real temporary folder: naming by process, writers running in
 * parallel, removal of old logs and the move of a full file. The writing tests number their lines
 * and read the files back, so a lost, cut or swapped line breaks the expected sequence. Writers
 * the tests create themselves are closed before the read, while the logs of the two hosts are read
 * with both hosts still open.
 */
using Quillon.Platform;
using Quillon.TestSupport;

namespace Quillon.Tests.Platform;

/// <summary>Several writers logging into one data folder: each process its own file, each line whole.</summary>
public sealed class LogFileTests
{
    private const int LinesPerWriter = 3000;
    /// <summary>
    /// Makes each line over 200 characters long, so a torn write would show and a file fills up
    /// with fewer lines.
    /// </summary>
    private static readonly string Filler = new('x', 200);

    [Fact]
    public void Two_processes_logging_into_one_folder_at_once_each_keep_a_whole_file()
    {
        using var data = new TempFolder();
        var started = new DateTime(2026, 12, 23, 19, 40, 12);
        // Folder and start time are equal, so the process id alone must keep the two file names
        // apart.
        LogFile[] windows = [new(data.Path, started, 4711), new(data.Path, started, 4712)];
        // Each index writes to its own file in a plain loop, so the order inside a file is fixed
        // although both loops run at once.
        Parallel.For(0, windows.Length, w =>
        {
            for (var i = 0; i < LinesPerWriter; i++)
                Assert.Null(windows[w].WriteLine($"{w} {i} {Filler}"));
        });
        foreach (var window in windows)
            window.Close();

        Assert.Equal(["quillon-20261223-194012-4711.log", "quillon-20261223-194012-4712.log"],
            Directory.GetFiles(data.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        for (var w = 0; w < windows.Length; w++)
            Assert.Equal(Enumerable.Range(0, LinesPerWriter).Select(i => $"{w} {i} {Filler}"), File.ReadAllLines(windows[w].FilePath));
    }

    [Fact]
    public void Devices_of_one_process_share_its_file_and_write_whole_lines()
    {
        using var data = new TempFolder();
        using var alice = new HeadlessHost("alice", dataDir: data.Path, configDir: data.File("a"));
        using var bob = new HeadlessHost("bob", dataDir: data.Path, configDir: data.File("b"));
        Assert.Equal(alice.Device.Log.FilePath, bob.Device.Log.FilePath);
        Assert.Matches(@"quillon-\d{8}-\d{6}-" + Environment.ProcessId + @"\.log$", alice.Device.Log.FilePath);

        HeadlessHost[] hosts = [alice, bob];
        Parallel.For(0, hosts.Length, h =>
        {
            for (var i = 0; i < LinesPerWriter; i++)
                hosts[h].Device.Log.Line($"{i} {Filler}");
        });

        var lines = File.ReadAllLines(alice.Device.Log.FilePath);
        // Two lines run together or one torn apart would change this count.
        Assert.Equal(2 * LinesPerWriter, lines.Length);
        foreach (var name in new[] { "alice", "bob" })
        {
            // Cuts off everything up to the name tag: "… [alice] 17 xxx" gives "17 xxx", since the
            // slice starts two places after the first ']'. Nothing before the tag may therefore
            // contain that bracket.
            var mine = lines.Where(l => l.Contains($" [{name}] ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(']', StringComparison.Ordinal) + 2)..]);
            Assert.Equal(Enumerable.Range(0, LinesPerWriter).Select(i => $"{i} {Filler}"), mine);
        }
    }

    [Fact]
    public void A_new_file_removes_the_oldest_logs_of_ended_processes_beyond_the_newest_ten()
    {
        using var data = new TempFolder();
        // The names are one minute apart, so the index gives the age: old[0] is the oldest and
        // old[12] the newest.
        var start = new DateTime(2026, 1, 1, 8, 0, 0);
        // The oldest belongs to a process that still runs (this one); the others to processes that ended.
        var old = Enumerable.Range(0, 13)
            .Select(i => LogFile.FileName(start.AddMinutes(i), i == 0 ? Environment.ProcessId : 999_999_000 + i))
            .ToList();
        foreach (var name in old)
            File.WriteAllText(data.File(name), "old\n");
        // The moved-away part of old[1] has to disappear together with its main file.
        File.WriteAllText(data.File(old[1] + ".1"), "older\n");
        File.WriteAllText(data.File("notes.txt"), "kept\n");

        // The newest ten are this log and the nine from old[4] to old[12].
        var current = new LogFile(data.Path, start.AddDays(1), 999_999_999);
        Assert.Null(current.WriteLine("new"));
        current.Close();

        // 14 logs, ten kept by age; of the four oldest only the running process's stays.
        string[] expected = [old[0], .. old[4..], Path.GetFileName(current.FilePath), "notes.txt"];
        Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.GetFiles(data.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_full_file_moves_to_dot_1_and_no_line_is_lost_or_cut()
    {
        using var data = new TempFolder();
        var log = new LogFile(data.Path, DateTime.Now, 999_999_999);
        // Dividing by the filler alone ignores the number, the space and the line end, so this
        // many lines surely pass the limit once, yet stay far from passing it twice.
        var count = (int)(LogFile.MaxFileBytes / Filler.Length) + 100;
        for (var i = 0; i < count; i++)
            Assert.Null(log.WriteLine($"{i} {Filler}"));
        log.Close();

        // The margin of 300 bytes has room for one line of just over 200 bytes past the limit, but
        // not for two.
        Assert.True(new FileInfo(log.FilePath + ".1").Length is > LogFile.MaxFileBytes and < LogFile.MaxFileBytes + 300);
        // The moved file holds the earlier lines, so it is read first.
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"{i} {Filler}"),
            File.ReadAllLines(log.FilePath + ".1").Concat(File.ReadAllLines(log.FilePath)));
    }
}
