using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Quillon.Bench.Desktop;

/// <summary>
/// The yardstick for drawing cost: a bare Raylib loop at 60 frames a second, paced the way the game's window is,
/// drawing 80 moving textured quads and a line of text into a 1280x720 render texture and that texture into the
/// window. Runs until it is stopped. Usage: <c>matchcpu-bare</c>.
/// </summary>
internal static class BareRaylibLoop
{
    public const string Case = "matchcpu-bare";
    private const int Width = 1280, Height = 720, Quads = 80, QuadSize = 64;

    public static int Run(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "Quillon bare loop");
        var canvas = Raylib.LoadRenderTexture(Width, Height);
        var image = Raylib.GenImageChecked(QuadSize, QuadSize, 8, 8, Color.Orange, Color.DarkBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var clock = Stopwatch.StartNew();
        double next = 0;
        for (long frame = 0; !Raylib.WindowShouldClose(); frame++)
        {
            float t = (float)clock.Elapsed.TotalSeconds;
            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(Color.DarkPurple);
            for (int i = 0; i < Quads; i++)
            {
                var at = new Vector2(
                    (i % 10 * 120 + 40 + MathF.Sin(t + i) * 30) % (Width - QuadSize),
                    (i / 10 * 85 + 10 + MathF.Cos(t * 1.3f + i) * 20 + Height) % (Height - QuadSize));
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, QuadSize, QuadSize), new Rectangle(at.X, at.Y, QuadSize, QuadSize),
                    new Vector2(QuadSize / 2f), t * 40 + i, Color.White);
            }
            Raylib.DrawText($"Frame {frame}", 40, 680, 28, Color.RayWhite);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Color.White);
            Raylib.EndDrawing();
            if (frame == 0)
                Console.WriteLine("First frame shown");
            next += 1.0 / 60;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Raylib.UnloadTexture(texture);
        Raylib.UnloadRenderTexture(canvas);
        Raylib.CloseWindow();
        return 0;
    }
}
