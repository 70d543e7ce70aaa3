/*
 * Checks the rules a headless device keeps: game state belongs to the device and not to the
 * process, and posted work, timers and awaits run inside its frames. Sound recording and seeded
 * random numbers are covered too. Time moves only when a test calls Frames, Advance or PumpUntil.
 * Making a HeadlessHost also makes its device current on the thread, which is why some tests use
 * Audio, Settings or SceneObject without Run.
 */
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.Platform;

public class DeviceTests
{
    /// <summary>
    /// One static object shared by both devices; the value in it is kept per device and is null
    /// where none was set.
    /// </summary>
    private static readonly PerDevice<string?> slot = new();

    [Fact]
    public void Two_devices_in_one_process_keep_their_own_game_state_and_statics()
    {
        using var a = new HeadlessHost("A");
        using var b = new HeadlessHost("B");
        // Three kinds of state are changed on A: the manager's instance, a PerDevice slot and a
        // static member. B touches only its own instance, so the other two must still read null
        // there.
        a.Run(() => { GameManager.Instance.Apply(MatchSetup.Default with { Stake = 3000 }); slot.Value = "a"; GameManager.key = "login"; });
        b.Run(() => GameManager.Instance.Apply(MatchSetup.Default with { Type = MyGameType.comp }));

        Assert.Equal(3000, a.Run(() => GameManager.Instance.payoutCoins));
        Assert.Equal(MatchSetup.LowestStake, b.Run(() => GameManager.Instance.payoutCoins));
        Assert.Equal(MyGameType.TwoPlayer, a.Run(() => GameManager.Instance.type));
        Assert.Equal("a", a.Run(() => slot.Value));
        Assert.Null(b.Run(() => slot.Value));
        Assert.Null(b.Run(() => GameManager.key));
        // Guards against a manager built anew on each access, which would lose what Apply set.
        Assert.Same(a.Run(() => GameManager.Instance), a.Run(() => GameManager.Instance));

        var seenInFrame = new List<(string, int)>();
        // Both callbacks are set up before either device runs a frame, and they look up the device
        // only when they fire, so each must find its own.
        a.Run(() => new SceneObject("x").AddComponent<Probe>().Invoke("t", 0, () => seenInFrame.Add((Device.Current.Name, GameManager.Instance.payoutCoins))));
        b.Run(() => new SceneObject("x").AddComponent<Probe>().Invoke("t", 0, () => seenInFrame.Add((Device.Current.Name, GameManager.Instance.payoutCoins))));
        a.Frames(1);
        b.Frames(1);
        Assert.Equal([("A", 3000), ("B", MatchSetup.LowestStake)], seenInFrame);
    }

    [Fact]
    public void Pumping_two_devices_runs_their_frames_in_turn_until_outside_work_arrived()
    {
        using var a = new HeadlessHost("A");
        using var b = new HeadlessHost("B");
        var got = new List<string>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The name is read when the work runs, not when it is posted, so it tells which
                // device ran it.
                a.Device.Post(() => got.Add(Device.Current.Name));
                b.Device.Post(() => got.Add(Device.Current.Name));
            }
        });
        worker.Start();
        // The list needs no lock: frames and this condition both run on the pumping thread, while
        // the worker only posts.
        HeadlessHost.PumpUntil([a, b], () => got.Count == 6, what: "posted work");
        worker.Join();
        Assert.Equal(3, got.Count(n => n == "A"));

        HeadlessHost.Advance([a, b], 1.0);
        Assert.Equal(a.Device.FrameCount, b.Device.FrameCount);
        // The condition never holds, so the limit on game time has to end the pump.
        Assert.Throws<TimeoutException>(() => a.PumpUntil(() => false, maxGameSeconds: 0.5));
    }

    [Fact]
    public async Task A_tests_own_awaits_do_not_wait_for_frames_and_keep_its_device()
    {
        using var host = new HeadlessHost("A");
        // No frame is run in this test, so an await that resumed through the device's queue would
        // hang here.
        await Task.Delay(5, TestContext.Current.CancellationToken);
        await Task.Run(() => { }, TestContext.Current.CancellationToken);
        Assert.Equal("A", Device.Current.Name);
        GameManager.Instance.Apply(MatchSetup.Default with { Stake = 1 });
        Assert.Equal(1, host.Run(() => GameManager.Instance.payoutCoins));
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_in_order_on_the_main_thread_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(int value, int thread, string device)>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Each closure needs its own copy, since they would otherwise share i and could
                // record 100 for every item.
                int k = i;
                host.Device.Post(() => ran.Add((k, Environment.CurrentManagedThreadId, Device.Current.Name)));
            }
        });
        worker.Start();
        worker.Join();
        // All hundred posts are done after the join, so an empty list shows that posting only
        // queues.
        Assert.Empty(ran);

        host.Frames(1);
        Assert.Equal(Enumerable.Range(0, 100), ran.Select(r => r.value));
        Assert.All(ran, r => Assert.Equal(main, r.thread));
    }

    [Fact]
    public void An_await_inside_a_frame_resumes_on_the_device()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        var tcs = new TaskCompletionSource<int>();
        string? resumedIn = null;
        // The first frame runs this up to the await; the rest may run only in the second, although
        // another thread completes the task in between.
        probe.Invoke("start", 0, async () =>
        {
            await tcs.Task;
            resumedIn = Device.Current.Name + ":" + host.Device.InFrame;
        });
        host.Frames(1);
        var completer = new Thread(() => tcs.SetResult(1));
        completer.Start();
        completer.Join();
        host.Frames(1);
        // "device" is the name of a host created without one, and True is InFrame at the moment of
        // resuming.
        Assert.Equal("device:True", resumedIn);
    }

    [Fact]
    public void Sounds_are_recorded_and_switching_sounds_off_mutes_everything()
    {
        using var host = new HeadlessHost();
        var dice = Sound.Named("dice");
        Audio.PlayOneShot(dice);
        Audio.PlayLoop(Sound.Named("music"));
        // The setting works the other way round from its name: 1 mutes and 0 turns sound on. The
        // second dice is therefore not recorded, and Played keeps one entry.
        Settings.SetInt("EnableSounds", 1);
        Audio.PlayOneShot(dice);
        Assert.Equal(["dice"], host.Audio.Played);
        Assert.Empty(host.Audio.Loops);
        Assert.Equal(0, host.Audio.Volume);

        Settings.SetInt("EnableSounds", 0);
        // The loop is back without another PlayLoop, so muting must remember it.
        Assert.Equal(["music"], host.Audio.Loops);
        Assert.Equal(1, host.Audio.Volume);
    }

    [Fact]
    public void Seeded_random_sources_repeat_and_stay_in_range()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        var ints = Enumerable.Range(0, 1000).Select(_ => a.Range(1, 7)).ToList();
        Assert.Equal(ints, Enumerable.Range(0, 1000).Select(_ => b.Range(1, 7)));
        // The upper bound of the int range is exclusive: Range(1, 7) gives 1 to 6, like a die.
        Assert.Equal([1, 2, 3, 4, 5, 6], ints.Distinct().Order());
        Assert.All(Enumerable.Range(0, 1000), _ => Assert.InRange(a.Range(0.5f, 2f), 0.5f, 2f));
        // Equal bounds give the lower one instead of failing.
        Assert.Equal(3, a.Range(3, 3));
    }
}
