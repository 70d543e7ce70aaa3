/*
 * Notes lifecycle calls in the order they arrive, but only counts updates and pings, so tests can
 * compare the exact sequence whatever the number of frames.
 */
using System.Collections;
using Quillon.Platform;

namespace Quillon.Tests.Platform;

/// <summary>A controller that records its lifecycle calls and offers named methods for delayed calls.</summary>
internal sealed class Probe : Controller
{
    public readonly List<string> Calls = [];
    public int Pings;
    public int Updates;

    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected override void Start() => Calls.Add("Start");
    protected override void Update() => Updates++;
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");

    public void Ping() => Pings++;

    /// <summary>
    /// Notes the device time on its first step and again after each wait of one second; it has no
    /// end of its own.
    /// </summary>
    public IEnumerator Ticker(List<double> times)
    {
        while (true)
        {
            times.Add(Device.Time);
            yield return new WaitSeconds(1);
        }
    }
}
