namespace Quillon.Platform;

/// <summary>The current device's frame time, for game code.</summary>
public static class Time
{
    /// <summary>Seconds of game time since the device started.</summary>
    public static double Now => Device.Current.Time;
    /// <summary>Seconds the current frame advanced time by.</summary>
    public static float Delta => Device.Current.DeltaTime;
    public static long Frame => Device.Current.FrameCount;
}
