namespace Quillon.Desktop.Render;

/// <summary>
/// The focused field's caret blinks (shown for the first 0.55 s of every second) while the player is busy and stays
/// shown once nothing has come in for <see cref="Seconds"/>, as desktop text fields do, so a screen that waits for
/// typing comes to rest and is not drawn twice a second.
/// </summary>
internal static class CaretBlink
{
    public const double Seconds = 10;

    /// <param name="time">the device's time now</param>
    /// <param name="lastInput">the device's time of the last mouse or keyboard input</param>
    public static bool Shown(double time, double lastInput) => time - lastInput >= Seconds || time % 1.0 <= 0.55;
}
