/*
 * Checks calls scheduled by name on a component and fired by the virtual clock of a HeadlessHost.
 * Without a delegate the name selects a method of the component, so "Ping" raises Probe.Pings;
 * with a delegate it serves as a label for queries and cancelling. Several calls may be pending
 * under one name.
 */
using Quillon.Platform;

namespace Quillon.Tests.Platform;

public class DelayedCallTests
{
    [Fact]
    public void A_later_schedule_of_a_name_does_not_replace_a_pending_one()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        var fired = new List<string>();
        probe.Invoke("Ping", 1f);
        probe.Invoke("Ping", 2f);
        probe.Invoke("step", 0.5f, () => fired.Add("a"));
        probe.Invoke("step", 0.5f, () => fired.Add("b"));

        host.Advance(0.6);
        // Both calls are due at the same moment and run in the order they were scheduled.
        Assert.Equal(["a", "b"], fired);
        Assert.Equal(0, probe.Pings);
        Assert.True(probe.IsInvoking("Ping"));

        // The clock is at 1.6 s, past the first Ping but not the second. Had the second replaced
        // the first, the count would still be 0.
        host.Advance(1.0);
        Assert.Equal(1, probe.Pings);
        host.Advance(1.0);
        Assert.Equal(2, probe.Pings);
        Assert.False(probe.IsInvoking("Ping"));
    }

    [Fact]
    public void Cancelling_a_name_removes_every_pending_call_of_it_and_only_those()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        int other = 0;
        probe.Invoke("Ping", 1f);
        probe.Invoke("Ping", 3f);
        probe.InvokeRepeating("Ping", 0.5f, 0.5f);
        probe.Invoke("other", 1f, () => other++);

        // Removes two single calls and a repeating one together. The five seconds that follow
        // would be enough for each of them to fire.
        probe.CancelInvoke("Ping");
        Assert.False(probe.IsInvoking("Ping"));
        Assert.True(probe.IsInvoking("other"));

        host.Advance(5);
        Assert.Equal(0, probe.Pings);
        Assert.Equal(1, other);
    }

    [Fact]
    public void Delayed_calls_fire_in_due_order_keep_running_while_inactive_and_end_with_the_object()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("p");
        var probe = obj.AddComponent<Probe>();
        var order = new List<int>();
        // Scheduled as 3, 1, 2 on purpose, so that firing in scheduling order would fail the test.
        probe.Invoke("x", 0.3f, () => order.Add(3));
        probe.Invoke("x", 0.1f, () => order.Add(1));
        probe.Invoke("x", 0.2f, () => order.Add(2));
        probe.InvokeRepeating("Ping", 0.1f, 0.1f);
        obj.SetActive(false);

        // The repeating call is due at 0.1, 0.2, 0.3, 0.4 and 0.5 s, which makes five by 0.55 s
        // although the object is inactive.
        host.Advance(0.55);
        Assert.Equal([1, 2, 3], order);
        Assert.Equal(5, probe.Pings);

        obj.Destroy();
        host.Advance(1);
        Assert.Equal(5, probe.Pings);
        // Without a name, the query covers the component's pending calls under whatever name.
        Assert.False(probe.IsInvoking());
    }

    [Fact]
    public void A_call_of_a_missing_method_is_logged_and_a_failing_call_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.Invoke("NoSuchMethod", 0.1f);
        probe.Invoke("boom", 0.1f, () => throw new InvalidOperationException("boom"));
        // Scheduled last and due at the same time as the two failing calls, so it runs after them
        // and proves that they did not end the round.
        probe.Invoke("Ping", 0.1f);

        host.Advance(0.2);
        Assert.Equal(1, probe.Pings);
        Assert.Contains(host.LogLines, l => l.Contains("NoSuchMethod"));
        Assert.Contains(host.LogLines, l => l.Contains("boom"));
    }
}
