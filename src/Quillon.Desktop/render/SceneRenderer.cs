using System.Numerics;
using Quillon.Platform;
using Raylib_cs;
using PColor = Quillon.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop.Render;

/// <summary>
/// Draws a device's scene tree onto the current render target (the 1280x720 canvas): pictures with tint, group
/// alpha, any rotation and scale, nine-slice stretching, radial and linear fills, plain and rounded rectangles;
/// labels in the TrueType faces with wrapping, alignment and outline; the caret of the focused input field;
/// clipping of scroll views. Children are drawn after their parent, siblings in order.
/// </summary>
/// <remarks>
/// <see cref="DrawCached"/> keeps what is drawn before the first object that changed lately (by the objects'
/// visual versions) in a layer texture, and draws only the rest over a copy of it: during a match the backdrop,
/// the board and whatever lies under the first moving thing are drawn once, not every frame. The layer is
/// opaque and copied as it is, so the picture is exactly the one <see cref="Draw"/> makes.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Sprite RoundedCorner = Sprite.Named("ui/circle");
    /// <summary>An object counts as still when nothing in it changed during this many drawn frames.</summary>
    private const int StillDraws = 30;
    /// <summary>The colour under the scene, and of the bars around the canvas.</summary>
    public static readonly RColor Backdrop = new(12, 8, 28, 255);
    private readonly TextureStore textures;
    private readonly FontStore fonts;
    private readonly Stack<Rect> clips = new();
    private float pixelScale = 1f;

    // The layer: what is drawn before `layerCut` (null: the whole scene), for these roots, pointer highlight and scale.
    private RenderTexture2D layer;
    private bool layerValid;
    private SceneObject? layerCut;
    private readonly List<SceneObject> layerRoots = [];
    private (SceneObject? Hovered, bool HeldDown) layerHighlight;
    /// <summary>The device's visual version at each of the last <see cref="StillDraws"/> drawn frames.</summary>
    private readonly long[] versionAtDraw = new long[StillDraws];
    private long draws;

    // The walk: everything, the part before the cut, or the part from the cut on.
    private enum Part { All, BeforeCut, FromCut }
    private Part part;
    private SceneObject? cut;
    private bool cutReached;

    public SceneRenderer(TextureStore textures, FontStore fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>The tappable object under the pointer: its pictures are drawn a little lighter (darker while held down).</summary>
    public SceneObject? Hovered { get; set; }
    public bool HeldDown { get; set; }

    /// <summary>Seconds since start, for the caret's blink.</summary>
    public double Time { get; set; }

    /// <summary>The device's time of the last mouse or keyboard input (the caret blinks for a while after it).</summary>
    public double LastInput { get; set; } = double.NegativeInfinity;

    /// <summary>
    /// Clears the current render target to the backdrop and draws the whole scene, <paramref name="pixelScale"/> target pixels
    /// per canvas unit (text is rasterised at the final pixel size, so it stays sharp in a big window).
    /// </summary>
    public void Draw(Device device, float pixelScale = 1f)
    {
        Raylib.ClearBackground(Backdrop);
        fonts.BeginFrame();
        Walk(device, Part.All, pixelScale);
    }

    /// <summary>
    /// Draws the scene into <paramref name="target"/> (<paramref name="pixelScale"/> pixels per canvas unit) the
    /// way <see cref="Draw"/> does, from the layer of what stood still, made again when that part changed.
    /// </summary>
    public void DrawCached(Device device, RenderTexture2D target, float pixelScale)
    {
        versionAtDraw[draws++ % StillDraws] = device.VisualVersion;
        long since = draws >= StillDraws ? versionAtDraw[draws % StillDraws] : -1;
        var roots = device.Scenes.Roots;
        var focus = (device.Input.Focused as Component)?.SceneObject;
        var newCut = FindCut(roots, since, focus);
        fonts.BeginFrame();
        if (!LayerFits(target, roots) || newCut != layerCut || (Hovered, HeldDown) != layerHighlight)
        {
            if (layer.Texture.Width != target.Texture.Width || layer.Texture.Height != target.Texture.Height)
            {
                if (layer.Id != 0)
                    Raylib.UnloadRenderTexture(layer);
                layer = Raylib.LoadRenderTexture(target.Texture.Width, target.Texture.Height);
            }
            Raylib.BeginTextureMode(layer);
            Raylib.ClearBackground(Backdrop);
            cut = newCut;
            Walk(device, Part.BeforeCut, pixelScale);
            Raylib.EndTextureMode();
            // Text drawn from a stand-in atlas settles in the next frame: make the layer again then.
            layerValid = !fonts.Approximated;
            layerCut = newCut;
            layerRoots.Clear();
            layerRoots.AddRange(roots);
            layerHighlight = (Hovered, HeldDown);
        }
        Raylib.BeginTextureMode(target);
        // The layer's pixels as they are: it is opaque and holds exactly what it replaces.
        FramebufferCopy.Copy(layer.Id, target.Id, layer.Texture.Width, layer.Texture.Height);
        if (newCut != null)
        {
            cut = newCut;
            Walk(device, Part.FromCut, pixelScale);
        }
        Raylib.EndTextureMode();
    }

    private bool LayerFits(RenderTexture2D target, IReadOnlyList<SceneObject> roots)
    {
        if (!layerValid || layer.Texture.Width != target.Texture.Width || layer.Texture.Height != target.Texture.Height || roots.Count != layerRoots.Count)
            return false;
        for (int i = 0; i < roots.Count; i++)
            if (!ReferenceEquals(roots[i], layerRoots[i]))
                return false;
        return true;
    }

    /// <summary>
    /// The first object, in drawing order, that draws differently after visual version <paramref name="since"/>
    /// (or holds the focused field, whose caret blinks); null when the whole scene stood still. It sees exactly
    /// what <see cref="DrawObject"/> draws.
    /// </summary>
    private static SceneObject? FindCut(IReadOnlyList<SceneObject> roots, long since, SceneObject? focus)
    {
        for (int i = 0; i < roots.Count; i++)
            if (FindCut(roots[i], 1f, since, focus) is { } found)
                return found;
        return null;
    }

    private static SceneObject? FindCut(SceneObject o, float parentAlpha, long since, SceneObject? focus)
    {
        bool holdsFocus = focus != null && (ReferenceEquals(focus, o) || focus.IsChildOf(o));
        if (o.VisualVersion <= since && !holdsFocus)
            return null;
        if (o.OwnVisualVersion > since || ReferenceEquals(focus, o))
            return o;
        if (!Drawn(o, parentAlpha, out float alpha))
            return null;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindCut(children[i], alpha, since, focus) is { } found)
                return found;
        return null;
    }

    private static bool Drawn(SceneObject o, float parentAlpha, out float alpha)
    {
        alpha = parentAlpha * o.Alpha;
        return o.ActiveSelf && !o.IsDestroying && alpha > 0.002f;
    }

    private void Walk(Device device, Part part, float pixelScale)
    {
        this.part = part;
        this.pixelScale = pixelScale;
        cutReached = false;
        // Pictures and glyph atlases all hold premultiplied alpha: one blend mode, no batch breaks between them.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.PushMatrix();
        Rlgl.Scalef(pixelScale, pixelScale, 1);
        var roots = device.Scenes.Roots;
        for (int i = 0; i < roots.Count && !(part == Part.BeforeCut && cutReached); i++)
            DrawObject(roots[i], 1f, device.Input.Focused);
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
    }

    private void DrawObject(SceneObject o, float parentAlpha, IKeyboardFocus? focused)
    {
        if (part != Part.All)
        {
            if (ReferenceEquals(o, cut))
                cutReached = true;
            if (part == Part.BeforeCut && cutReached)
                return;
            // From the cut on: before it, only the way down to it (for group alpha and clipping) is walked.
            if (part == Part.FromCut && !cutReached && !cut!.IsChildOf(o))
                return;
        }
        if (!Drawn(o, parentAlpha, out float alpha))
            return;
        bool own = part != Part.FromCut || cutReached;
        var m = o.WorldMatrix;
        var rect = o.LocalRect;
        InputField? field = null;
        var comps = o.Components;
        for (int i = 0; own && i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Picture { Enabled: true } p:
                    DrawPicture(p, m, rect, alpha, ReferenceEquals(o, Hovered) ? (HeldDown ? -0.12f : 0.12f) : 0f);
                    break;
                case Label { Enabled: true } l:
                    DrawLabel(l, m, rect, alpha);
                    break;
                case InputField f when ReferenceEquals(f, focused):
                    field = f;
                    break;
            }
        }

        bool clip = o.ClipsChildren;
        if (clip)
            PushClip(o.WorldRect);
        var children = o.Children;
        for (int i = 0; i < children.Count && !(part == Part.BeforeCut && cutReached); i++)
            DrawObject(children[i], alpha, focused);
        if (field != null && !(part == Part.BeforeCut && cutReached))
            DrawCaret(field, alpha);
        if (clip)
            PopClip();
    }

    // ---- pictures ----

    /// <param name="light">above 0: lighten by that much; below 0: darken</param>
    private void DrawPicture(Picture p, Matrix3x2 m, Rect r, float alpha, float light)
    {
        var c = p.Color;
        if (light < 0)
            c = new PColor(c.R * (1 + light), c.G * (1 + light), c.B * (1 + light), c.A);
        float a = c.A * alpha;
        if (a <= 0.002f)
            return;
        DrawPicture(p, m, r, Premultiplied(c, a));
        // Lightening draws the picture once more adding its own colour (premultiplied with alpha 0 covers nothing).
        if (light > 0)
        {
            byte add = B(light * a);
            DrawPicture(p, m, r, new RColor(add, add, add, (byte)0));
        }
    }

    private void DrawPicture(Picture p, Matrix3x2 m, Rect r, RColor tint)
    {
        GpuPicture? pic = null;
        if (p.Sprite != null)
        {
            pic = textures.Get(p.Sprite);
            if (pic == null)
                return;
        }
        else if (p.CornerRadius > 0)
        {
            pic = textures.Get(RoundedCorner);
            if (pic == null)
                return;
        }

        if (pic == null)
        {
            Quad(0, m, r, new Rect(0, 0, 1, 1), tint);
            return;
        }
        var tex = pic.Texture;
        var inner = new Rect(pic.Pad / (float)tex.Width, pic.Pad / (float)tex.Height, pic.Width / (float)tex.Width, pic.Height / (float)tex.Height);
        if (p.PreserveAspect && pic.Height > 0 && r.Height > 0)
        {
            float ta = pic.Width / (float)pic.Height, ra = r.Width / r.Height;
            r = ta > ra
                ? new Rect(r.X, r.Y + (r.Height - r.Width / ta) / 2, r.Width, r.Width / ta)
                : new Rect(r.X + (r.Width - r.Height * ta) / 2, r.Y, r.Height * ta, r.Height);
        }

        switch (p.FillMethod)
        {
            case FillMethod.Radial when p.FillAmount < 1f:
                Radial(tex.Id, m, r, inner, p.FillAmount, p.FillClockwise, tint);
                return;
            case FillMethod.Horizontal when p.FillAmount < 1f:
                Quad(tex.Id, m, r with { Width = r.Width * p.FillAmount }, inner with { Width = inner.Width * p.FillAmount }, tint);
                return;
            case FillMethod.Vertical when p.FillAmount < 1f:
                float h = r.Height * p.FillAmount;
                Quad(tex.Id, m, new Rect(r.X, r.Bottom - h, r.Width, h),
                    new Rect(inner.X, inner.Bottom - inner.Height * p.FillAmount, inner.Width, inner.Height * p.FillAmount), tint);
                return;
        }

        if (p.Sprite == null)
            NineSlice(pic, m, r, pic.Width / 2f, p.CornerRadius, tint);
        else if (pic.SliceBorder > 0)
            NineSlice(pic, m, r, pic.SliceBorder, pic.SliceBorder / pic.Scale, tint);
        else
        {
            // Draw the clear margin too, so the picture's edge is filtered smooth however it is turned.
            float mx = r.Width / pic.Width * pic.Pad, my = r.Height / pic.Height * pic.Pad;
            Quad(tex.Id, m, new Rect(r.X - mx, r.Y - my, r.Width + 2 * mx, r.Height + 2 * my), new Rect(0, 0, 1, 1), tint);
        }
    }

    /// <summary>A textured quad: local rectangle <paramref name="r"/> through <paramref name="m"/>, texture part <paramref name="uv"/> (0..1).</summary>
    private static void Quad(uint texture, Matrix3x2 m, Rect r, Rect uv, RColor tint)
    {
        var tl = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var bl = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var br = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var tr = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        uint id = texture == 0 ? Rlgl.GetTextureIdDefault() : texture;
        // Beginning a new kind of primitive resets the batch's texture: set it before and after.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.X, uv.Bottom); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.Right, uv.Bottom); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.Right, uv.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Stretches the middle of a picture and keeps its corners: <paramref name="srcBorder"/> texture pixels become <paramref name="dstBorder"/> canvas units.</summary>
    private static void NineSlice(GpuPicture pic, Matrix3x2 m, Rect r, float srcBorder, float dstBorder, RColor tint)
    {
        var tex = pic.Texture;
        float d = MathF.Min(dstBorder, MathF.Min(r.Width, r.Height) / 2);
        float u0 = pic.Pad / (float)tex.Width, v0 = pic.Pad / (float)tex.Height;
        float u1 = 1 - u0, v1 = 1 - v0;
        float u = srcBorder / tex.Width, v = srcBorder / tex.Height;
        float[] xs = [r.X, r.X + d, r.Right - d, r.Right], ys = [r.Y, r.Y + d, r.Bottom - d, r.Bottom];
        float[] us = [u0, u0 + u, u1 - u, u1], vs = [v0, v0 + v, v1 - v, v1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0.001f || ys[j + 1] - ys[j] <= 0.001f)
                    continue;
                Quad(tex.Id, m, new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), tint);
            }
    }

    /// <summary>A pie of the picture from the top, clockwise (or not), covering <paramref name="amount"/> of the turn.</summary>
    private static void Radial(uint texture, Matrix3x2 m, Rect r, Rect uv, float amount, bool clockwise, RColor tint)
    {
        if (amount <= 0f)
            return;
        var centre = r.Center;
        float hw = r.Width / 2, hh = r.Height / 2;
        float start = -MathF.PI / 2, sweep = MathF.PI * 2 * amount * (clockwise ? 1 : -1);
        // Break the sweep at the rectangle's corners so every edge of the fan runs along one side.
        float dir = clockwise ? 1 : -1, total = MathF.Abs(sweep);
        var angles = new List<float> { 0f };
        foreach (var (sy, sx) in new[] { (hh, hw), (hh, -hw), (-hh, -hw), (-hh, hw) })
        {
            float rel = dir * (MathF.Atan2(sy, sx) - start);
            rel = ((rel % (2 * MathF.PI)) + 2 * MathF.PI) % (2 * MathF.PI);
            if (rel > 0 && rel < total) angles.Add(rel);
        }
        angles.Add(total);
        angles.Sort();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector2 Edge(float rel)
        {
            float a = start + (clockwise ? rel : -rel);
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            float t = MathF.Min(MathF.Abs(cx) > 1e-6f ? hw / MathF.Abs(cx) : float.MaxValue, MathF.Abs(cy) > 1e-6f ? hh / MathF.Abs(cy) : float.MaxValue);
            return new Vector2(centre.X + cx * t, centre.Y + cy * t);
        }
        void Vertex(Vector2 local)
        {
            Rlgl.TexCoord2f(uv.X + (local.X - r.X) / r.Width * uv.Width, uv.Y + (local.Y - r.Y) / r.Height * uv.Height);
            var w = Vector2.Transform(local, m);
            Rlgl.Vertex2f(w.X, w.Y);
        }
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            if (angles[i + 1] - angles[i] < 1e-5f) continue;
            var a = Edge(angles[i]);
            var b = Edge(angles[i + 1]);
            // Counter-clockwise winding on screen for the GPU's front face.
            Vertex(centre);
            if (clockwise) { Vertex(b); Vertex(a); }
            else { Vertex(a); Vertex(b); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text ----

    private void DrawLabel(Label l, Matrix3x2 m, Rect r, float alpha)
    {
        if (string.IsNullOrEmpty(l.Text))
            return;
        float a = l.Color.A * alpha;
        if (a <= 0.002f)
            return;
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        float size = l.FontSize;
        var font = fonts.Get(l.Bold, size * scale * pixelScale);
        var layout = TextLayout.Lay(font, l.Text, size, l.Wrap ? r.Width : float.MaxValue);
        float lineHeight = size * TextLayout.LineSpacing;
        float blockH = layout.Count * lineHeight;
        float top = l.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Bottom - blockH,
            _ => r.Y + (r.Height - blockH) / 2,
        };
        var color = Premultiplied(l.Color, a);
        var outline = Premultiplied(l.OutlineColor, l.OutlineColor.A * alpha);
        float ow = MathF.Max(1.2f, size * 0.07f);
        for (int i = 0; i < layout.Count; i++)
        {
            var (line, width) = layout[i];
            float x = l.Alignment switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.Right - width,
                _ => r.X + (r.Width - width) / 2,
            };
            var pos = new Vector2(x, top + i * lineHeight + (lineHeight - size) / 2);
            if (l.Outline)
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4;
                    Text(font, line, Vector2.Transform(pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * ow, m), rotation, size * scale, outline);
                }
            Text(font, line, Vector2.Transform(pos, m), rotation, size * scale, color);
        }
    }

    private static void Text(Font font, string s, Vector2 at, float rotation, float size, RColor color) =>
        Raylib.DrawTextPro(font, s, at, Vector2.Zero, rotation, size, 0, color);

    private void DrawCaret(InputField f, float alpha)
    {
        var label = f.TextLabel;
        if (label == null || !label.SceneObject.ActiveInHierarchy || !CaretBlink.Shown(Time, LastInput))
            return;
        var o = label.SceneObject;
        var m = o.WorldMatrix;
        var r = o.LocalRect;
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var font = fonts.Get(label.Bold, label.FontSize * scale * pixelScale);
        string shown = f.DisplayText;
        int caret = Math.Clamp(f.CaretPosition, 0, shown.Length);
        float full = TextLayout.Measure(font, shown, label.FontSize);
        float before = TextLayout.Measure(font, shown[..caret], label.FontSize);
        float x = label.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.Right - full,
            _ => r.X + (r.Width - full) / 2,
        } + before + 1;
        float h = label.FontSize * 1.1f;
        float y = label.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Bottom - h,
            _ => r.Y + (r.Height - h) / 2,
        };
        Quad(0, m, new Rect(x, y, MathF.Max(2, label.FontSize * 0.08f), h), new Rect(0, 0, 1, 1), Premultiplied(label.Color, label.Color.A * alpha));
    }

    // ---- state ----

    private void PushClip(Rect r)
    {
        if (clips.Count > 0)
            r = r.Intersect(clips.Peek());
        clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        clips.Pop();
        if (clips.Count > 0)
            ApplyClip(clips.Peek());
        else
            Raylib.EndScissorMode();
    }

    private void ApplyClip(Rect r)
    {
        Raylib.EndScissorMode();
        float k = pixelScale;
        Raylib.BeginScissorMode((int)MathF.Floor(r.X * k), (int)MathF.Floor(r.Y * k), (int)MathF.Ceiling(r.Width * k), (int)MathF.Ceiling(r.Height * k));
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static RColor Premultiplied(PColor c, float a) => new(B(c.R * a), B(c.G * a), B(c.B * a), B(a));

    public void Dispose()
    {
        if (layer.Id != 0)
            Raylib.UnloadRenderTexture(layer);
    }
}
