using System.Reflection;

namespace Quillon.Platform;

/// <summary>One pending named delayed call of a controller (see <see cref="Controller.Invoke(string, float)"/>).</summary>
internal sealed class DelayedCall
{
    public required Controller Owner;
    public required string Name;
    public Action? Action;
    public MethodInfo? Method;
    public double Due;
    public double Interval;
    public long Seq;
    public bool Cancelled;

    public void Fire()
    {
        if (Action != null)
            Action();
        else
            Method!.Invoke(Owner, null);
    }
}
