using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillon.Desktop.Render;

/// <summary>
/// Copies pixels between framebuffers as they are (the GPU's framebuffer blit: no drawing, no blending, no
/// filtering), far cheaper than drawing a screen-sized textured quad on a software renderer.
/// </summary>
internal static partial class FramebufferCopy
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBuffer = 0x4000;

    /// <summary>
    /// Copies <paramref name="width"/> x <paramref name="height"/> pixels of framebuffer <paramref name="from"/>
    /// to framebuffer <paramref name="to"/> (0: the window's) at (<paramref name="x"/>, <paramref name="y"/>),
    /// counted from the bottom-left as the GPU does, and leaves <paramref name="to"/> bound for drawing.
    /// </summary>
    public static void Copy(uint from, uint to, int width, int height, int x = 0, int y = 0)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        Blit(0, 0, width, height, x, y, x + width, y + height, ColorBuffer);
        if (to == 0)
            Rlgl.DisableFramebuffer();
        else
            Rlgl.EnableFramebuffer(to);
    }

    // Raylib-cs binds this function without its arguments; rlgl takes both corners of both rectangles and a mask.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
