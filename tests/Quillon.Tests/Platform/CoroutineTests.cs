/*
 * Checks how coroutines started on a Probe component advance with the frames of a HeadlessHost. A
 * step runs until it yields, and what it yields decides when it goes on: null, a wait, a
 * condition, a task or another enumerator. The tests move the clock by hand and look at lists that
 * the steps fill. Others end the steps early, by stopping them or through their owner's state.
 */
using System.Collections;
using Quillon.Platform;

namespace Quillon.Tests.Platform;

public class CoroutineTests
{
    [Fact]
    public void Steps_wait_seconds_on_the_virtual_clock_and_wait_until_a_condition()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        var log = new List<string>();
        bool open = false;
        IEnumerator Steps()
        {
            log.Add("start");
            yield return null;
            log.Add("next frame");
            yield return new WaitSeconds(0.5f);
            log.Add($"after wait {Device.Current.Time:F2}");
            yield return new WaitUntil(() => open);
            log.Add("opened");
        }

        probe.StartCoroutine(Steps());
        // No frame has run: StartCoroutine itself executes the steps up to the first yield.
        Assert.Equal(["start"], log);
        host.Frames(1);
        Assert.Equal(2, log.Count);
        host.Advance(0.6);
        // The wait begins in the first frame, not at time zero, so the clock reads slightly more
        // than 0.5 when it ends.
        Assert.Equal("after wait 0.52", log[2]);
        host.Advance(2);
        // Two seconds pass without progress, because the condition is still false; time alone does
        // not end a WaitUntil.
        Assert.Equal(3, log.Count);
        open = true;
        host.Frames(1);
        Assert.Equal("opened", log[^1]);
    }

    [Fact]
    public void Awaiting_a_task_resumes_on_the_main_thread_after_it_completed()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        // The option keeps continuations of the task from running inside SetResult on the
        // completing thread.
        var tcs = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        int mainThread = Environment.CurrentManagedThreadId;
        string? got = null;
        int resumedOn = -1;
        IEnumerator Steps()
        {
            var task = tcs.Task;
            yield return task;
            // Reading Result does not block here, as the step resumes after the task has
            // completed.
            got = task.Result;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        probe.StartCoroutine(Steps());
        host.Frames(3);
        Assert.Null(got);

        var completer = new Thread(() => tcs.SetResult("reply"));
        completer.Start();
        // Join makes sure the result is set before the next frame, so one frame is enough to see
        // it.
        completer.Join();
        host.Frames(1);
        Assert.Equal("reply", got);
        // The task was completed on another thread, yet the step goes on in the thread that pumps
        // the frames.
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Steps_die_with_their_owner_and_stop_when_it_is_deactivated_but_not_when_only_disabled()
    {
        using var host = new HeadlessHost();
        var destroyedTimes = new List<double>();
        var deactivatedTimes = new List<double>();
        var disabledTimes = new List<double>();
        var a = new SceneObject("a").AddComponent<Probe>();
        var b = new SceneObject("b").AddComponent<Probe>();
        var c = new SceneObject("c").AddComponent<Probe>();
        a.StartCoroutine(a.Ticker(destroyedTimes));
        b.StartCoroutine(b.Ticker(deactivatedTimes));
        c.StartCoroutine(c.Ticker(disabledTimes));
        // At 1.1 s a ticker holds two entries, one from its start and one a second later.
        host.Advance(1.1);

        a.SceneObject.Destroy();
        b.SceneObject.SetActive(false);
        c.Enabled = false;
        host.Advance(3);

        Assert.Equal(2, destroyedTimes.Count);
        Assert.Equal(2, deactivatedTimes.Count);
        // Disabling the component does not stop its steps: by 4.1 s this ticker has added three
        // more entries, while the other two stay at two.
        Assert.Equal(5, disabledTimes.Count);

        // Activating the object again does not revive the steps that deactivation ended; they
        // would have to be started anew.
        b.SceneObject.SetActive(true);
        host.Advance(2);
        Assert.Equal(2, deactivatedTimes.Count);
    }

    [Fact]
    public void Stopping_one_step_leaves_the_others_and_a_nested_step_is_waited_for()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitSeconds(1);
            log.Add("inner");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested step, and the outer one waits until it
            // has finished.
            yield return Inner();
            log.Add("outer");
        }
        var stopped = new List<double>();
        var kept = new List<double>();
        var s1 = probe.StartCoroutine(probe.Ticker(stopped));
        probe.StartCoroutine(probe.Ticker(kept));
        probe.StartCoroutine(Outer());
        // Stopped before a frame has run, so its list keeps the one entry made during
        // StartCoroutine.
        probe.StopCoroutine(s1);
        Assert.True(s1.IsDone);

        host.Advance(1.1);
        // The inner wait of one second must end first; the reverse order would mean the outer step
        // had not waited.
        Assert.Equal(["inner", "outer"], log);
        Assert.Single(stopped);
        Assert.Equal(2, kept.Count);
    }
}
