using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace KidMotion.Engine.Rendering;

/// <summary>
/// Draws the 1920x1080 design canvas with Raylib straight into the window, scaled to fit with
/// letterboxing: screens lay out in canvas units and the scale goes into the drawing transform,
/// so a software renderer fills only the pixels the window shows. Canvas points (origin at the
/// centre, y up) become target pixels (origin top-left, y down) here and nowhere else. Needs a
/// live Raylib window (GL context); main thread only.
/// </summary>
public sealed unsafe class RaylibCanvas : ICanvas, IRenderBackend, ILayeredCanvas, IDisposable
{
    public const int CanvasWidth = (int)Scenes.SceneManager.CanvasWidth;
    public const int CanvasHeight = (int)Scenes.SceneManager.CanvasHeight;

    private readonly Dictionary<Bitmap, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Rectangle> clips = new();
    private readonly FontSet fonts;
    // outlines and the points handed to raylib, reused: drawn shapes allocate nothing per frame
    private readonly Vector2[] scratch = new Vector2[512];
    private readonly Vector2[] inner = new Vector2[512];
    private readonly Vector2[] points = new Vector2[1040];
    private readonly Dictionary<DrawList, Layer> layers = new(ReferenceEqualityComparer.Instance);
    // pictures of parts that are gone, kept a little while for the next screen's parts of the same size
    private readonly List<(RenderTexture2D Texture, long Since)> spare = new();
    private long frame;
    // target pixel = canvas pixel (top-left origin) * scale + shift
    private float scale = 1;
    private Vector2 shift;
    // where the canvas lies in the target, in target pixels; outside it are the black bars
    private Rectangle canvasRect;
    private int targetWidth, targetHeight;
    private bool inLayer;
    // the bars outside the canvas were painted with something of the app's this frame
    private bool barsFilled, inBars;
    // the clear waits for the first drawing: an opaque backdrop over the whole canvas makes it needless
    private bool clearPending;
    private Color clearColour;
    // the full-size canvas a screenshot is drawn into, only while one is taken
    private RenderTexture2D capture;
    private bool capturing;

    private sealed class Layer
    {
        public RenderTexture2D Texture;
        public int X, Y, Width, Height;
        public float Scale;
        public Vector2 Shift;
        public bool Valid, Opaque;
        public long LastUsed;
    }

    private sealed class TextureEntry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    public RaylibCanvas(FontSet fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Keeps the pictures of unchanged <see cref="DrawCache"/> parts (off: everything is drawn every frame).</summary>
    public bool KeepsLayers { get; set; } = true;

    /// <summary>Kept pictures drawn afresh, and shown from the kept picture, since start (for measurements).</summary>
    public (long Rendered, long Shown, long Direct) LayerCounts => (rendered, shown, direct);

    /// <summary>Frames whose canvas clear was left out because an opaque backdrop covered it (for measurements).</summary>
    public long ClearsSkipped { get; private set; }

    private long rendered, shown, direct;

    public ICanvas Canvas => this;

    public void BeginFrame(Color clear)
    {
        frame++;
        if (capturing)
        {
            Raylib.BeginTextureMode(capture);
            (targetWidth, targetHeight) = (CanvasWidth, CanvasHeight);
            scale = 1;
            shift = Vector2.Zero;
        }
        else
        {
            Raylib.BeginDrawing();
            (targetWidth, targetHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var (s, offset) = Hosting.WindowHost.Letterbox(targetWidth, targetHeight);
            scale = s;
            // whole-pixel offsets: the canvas edge and kept pictures fall on pixel boundaries
            shift = new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y));
        }
        canvasRect = new Rectangle(shift.X, shift.Y,
            Math.Min(targetWidth - shift.X, MathF.Round(CanvasWidth * scale)), Math.Min(targetHeight - shift.Y, MathF.Round(CanvasHeight * scale)));
        Rlgl.DisableBackfaceCulling();
        UseBlend(premultiplied: false);
        clips.Clear();
        clearColour = clear with { A = 255 };
        clearPending = true;
        barsFilled = false;
    }

    /// <summary>
    /// Paints the bars outside the canvas (a window of another shape) with <paramref name="draw"/>,
    /// which draws in canvas units laid out over a canvas scaled to cover the whole window; only
    /// the bars' pixels are touched. Call right after <see cref="BeginFrame"/>; nothing happens
    /// when the canvas fills the target.
    /// </summary>
    public void FillBars(Action<ICanvas> draw)
    {
        var bars = Bars();
        if (bars.Count == 0) return;
        var (fitScale, fitShift) = (scale, shift);
        scale = MathF.Max(targetWidth / (float)CanvasWidth, targetHeight / (float)CanvasHeight);
        shift = new Vector2(MathF.Round((targetWidth - CanvasWidth * scale) / 2), MathF.Round((targetHeight - CanvasHeight * scale) / 2));
        inBars = true;
        foreach (var bar in bars)
        {
            clips.Clear();
            clips.Push(bar);
            ApplyClip(bar);
            draw(this);
            Raylib.EndScissorMode();
        }
        clips.Clear();
        inBars = false;
        (scale, shift) = (fitScale, fitShift);
        barsFilled = true;
    }

    // the target's rectangles outside the canvas
    private List<Rectangle> Bars()
    {
        var bars = new List<Rectangle>(2);
        int x0 = (int)canvasRect.X, y0 = (int)canvasRect.Y, x1 = (int)(canvasRect.X + canvasRect.Width), y1 = (int)(canvasRect.Y + canvasRect.Height);
        if (y0 > 0) bars.Add(new Rectangle(0, 0, targetWidth, y0));
        if (y1 < targetHeight) bars.Add(new Rectangle(0, y1, targetWidth, targetHeight - y1));
        if (x0 > 0) bars.Add(new Rectangle(0, y0, x0, y1 - y0));
        if (x1 < targetWidth) bars.Add(new Rectangle(x1, y0, targetWidth - x1, y1 - y0));
        return bars;
    }

    // The canvas stays opaque: colours blend as usual, but coverage only adds up, so a see-through
    // shape never leaves a see-through pixel. Bars outside the canvas are black. Called before
    // each drawing; <paramref name="covers"/> says the drawing fills the whole canvas opaquely.
    private void Cleared(bool covers = false)
    {
        if (!clearPending || inLayer || inBars) return;
        clearPending = false;
        var bars = Bars();
        if (bars.Count > 0)
        {
            if (!barsFilled)
                foreach (var bar in bars) Raylib.DrawRectangleRec(bar, new RColor(0, 0, 0, 255));
            // what reaches past the canvas edge stays off the bars, the clear too
            clips.Push(canvasRect);
            ApplyClip(canvasRect);
        }
        if (covers) ClearsSkipped++;
        else Raylib.ClearBackground(C(clearColour));
    }

    // Straight colours blend as usual while coverage only adds up; a kept layer, whose colours
    // are then already multiplied by their coverage, is laid on with the matching rule.
    private static void UseBlend(bool premultiplied)
    {
        Rlgl.SetBlendFactorsSeparate(premultiplied ? Rlgl.ONE : Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    // an opaque picture is copied, not blended: the same pixels for much less work; untinted, its
    // texels are taken as they are, without the tint and colour products of the default shader
    private void Unblended(bool on, bool untinted = false)
    {
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            Rlgl.DisableColorBlend();
            if (untinted && CopyShader() is { } copy)
            {
                Raylib.BeginShaderMode(copy);
                copying = true;
            }
        }
        else
        {
            if (copying) Raylib.EndShaderMode();
            copying = false;
            Rlgl.EnableColorBlend();
        }
    }

    private const string CopyFragment = "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord); }\n";
    private bool copyShaderTried, copying;
    private Shader? copyValid;

    // made at the first copy: it needs the window's GL context
    private Shader? CopyShader()
    {
        if (copyShaderTried) return copyValid;
        copyShaderTried = true;
        var shader = Raylib.LoadShaderFromMemory(null, CopyFragment);
        if (shader.Id != 0 && Raylib.IsShaderValid(shader)) copyValid = shader;
        // without it the default shader copies the same pixels, a little slower
        else Log.Warn("the plain copy shader did not compile; opaque pictures use the default one");
        return copyValid;
    }

    public void EndFrame()
    {
        Cleared();
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
        Raylib.EndBlendMode();
        if (capturing) Raylib.EndTextureMode();
        else Raylib.EndDrawing();
        if (frame % 120 == 0) DropUnusedTextures();
    }

    private Vector2 S(Vector2 canvas) => new((canvas.X + CanvasWidth / 2f) * scale + shift.X, (CanvasHeight / 2f - canvas.Y) * scale + shift.Y);

    // whether an axis-aligned box through this transform covers the whole canvas
    private static bool CoversCanvas(in DrawState at, float width, float height)
    {
        var w = at.World;
        if (MathF.Abs(w.M12) > 1e-5f || MathF.Abs(w.M21) > 1e-5f) return false;
        float hw = MathF.Abs(w.M11) * width / 2, hh = MathF.Abs(w.M22) * height / 2;
        return w.M31 - hw <= -CanvasWidth / 2f && w.M31 + hw >= CanvasWidth / 2f && w.M32 - hh <= -CanvasHeight / 2f && w.M32 + hh >= CanvasHeight / 2f;
    }

    // ---- kept layers ----

    public void DrawRecorded(DrawList list)
    {
        if (!layers.TryGetValue(list, out var layer)) layers[list] = layer = new Layer();
        layer.LastUsed = frame;
        // what changes is drawn directly; it is kept from the first frame it stays the same, at the size it is shown
        if (inBars)
        {
            list.Replay(this);
            return;
        }
        if (list.Changed || !KeepsLayers || inLayer) layer.Valid = false;
        else if (!layer.Valid || layer.Scale != scale || layer.Shift != shift) Render(layer, list);
        Cleared(list.CoversCanvasOpaquely());
        if (!layer.Valid)
        {
            direct++;
            list.Replay(this);
            return;
        }
        shown++;
        if (layer.Opaque) Unblended(true, untinted: true);
        else UseBlend(premultiplied: true);
        var tex = layer.Texture.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, layer.Width, -layer.Height),
            new Rectangle(layer.X, layer.Y, layer.Width, layer.Height), Vector2.Zero, 0, RColor.White);
        if (layer.Opaque) Unblended(false);
        else UseBlend(premultiplied: false);
    }

    public void Forget(DrawList list)
    {
        if (!layers.Remove(list, out var layer) || layer.Texture.Id == 0) return;
        spare.Add((layer.Texture, frame));
    }

    /// <summary>
    /// A render target without the depth buffer raylib would add: 2D drawing never reads one, and
    /// with a software renderer it is plain memory. Call between frames or after flushing the batch.
    /// </summary>
    public static RenderTexture2D LoadColourTarget(int w, int h)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id)) Log.Warn($"render target {w}x{h} is incomplete");
        Rlgl.DisableFramebuffer();
        return target;
    }

    private void Render(Layer layer, DrawList list)
    {
        var (min, max) = list.Bounds();
        var tl = S(new Vector2(min.X, max.Y));
        var br = S(new Vector2(max.X, min.Y));
        int x0 = Math.Max((int)canvasRect.X, (int)MathF.Floor(tl.X)), y0 = Math.Max((int)canvasRect.Y, (int)MathF.Floor(tl.Y));
        int x1 = Math.Min((int)(canvasRect.X + canvasRect.Width), (int)MathF.Ceiling(br.X)), y1 = Math.Min((int)(canvasRect.Y + canvasRect.Height), (int)MathF.Ceiling(br.Y));
        if (x1 <= x0 || y1 <= y0) return;
        int w = x1 - x0, h = y1 - y0;
        // what is drawn so far goes to its target now: making a picture binds the window's framebuffer
        Rlgl.DrawRenderBatchActive();
        if (layer.Texture.Id == 0 || layer.Texture.Texture.Width != w || layer.Texture.Texture.Height != h)
        {
            if (layer.Texture.Id != 0) spare.Add((layer.Texture, frame));
            int reuse = spare.FindIndex(s => s.Texture.Texture.Width == w && s.Texture.Texture.Height == h);
            if (reuse >= 0)
            {
                layer.Texture = spare[reuse].Texture;
                spare.RemoveAt(reuse);
            }
            else layer.Texture = LoadColourTarget(w, h);
        }
        (layer.X, layer.Y, layer.Width, layer.Height) = (x0, y0, w, h);
        (layer.Scale, layer.Shift) = (scale, shift);
        layer.Opaque = list.CoversCanvasOpaquely();
        rendered++;

        var outer = clips.Reverse().ToArray();
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
        var outerShift = shift;
        Raylib.BeginTextureMode(layer.Texture);
        (int tw, int th) = (targetWidth, targetHeight);
        (targetWidth, targetHeight) = (w, h);
        if (!layer.Opaque) Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        shift = outerShift - new Vector2(x0, y0);
        inLayer = true;
        list.Replay(this);
        inLayer = false;
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
        shift = outerShift;
        (targetWidth, targetHeight) = (tw, th);
        if (capturing) Raylib.BeginTextureMode(capture);
        else Raylib.EndTextureMode();
        foreach (var r in outer) clips.Push(r);
        if (clips.Count > 0) ApplyClip(clips.Peek());
        layer.Valid = true;
    }
    private static RColor C(Color c) => new(c.R, c.G, c.B, c.A);

    // ---- shapes ----

    public void FillRect(in DrawState at, float width, float height, Color color, float cornerRadius = 0)
    {
        if (color.A == 0 || width <= 0 || height <= 0) return;
        Cleared(color.A == 255 && cornerRadius <= 0 && CoversCanvas(at, width, height));
        int n = RoundedOutline(scratch, width, height, cornerRadius, at.Scale.X * scale);
        var pts = points;
        pts[0] = S(at.Position);
        for (int i = 0; i < n; i++) pts[i + 1] = S(Vector2.Transform(scratch[i], at.World));
        pts[n + 1] = pts[1];
        Raylib.DrawTriangleFan(pts, n + 2, C(color));
    }

    public void StrokeRect(in DrawState at, float width, float height, Color color, float thickness, float cornerRadius = 0)
    {
        if (color.A == 0 || thickness <= 0) return;
        Cleared();
        float r = MathF.Min(cornerRadius, MathF.Min(width, height) / 2);
        var outer = scratch;
        float k = at.Scale.X * scale;
        int segs = CornerSegments(r + thickness / 2, k);
        int n = RoundedOutline(outer, width + thickness, height + thickness, r + thickness / 2, k, segs);
        int m = RoundedOutline(inner, MathF.Max(0, width - thickness), MathF.Max(0, height - thickness), MathF.Max(0, r - thickness / 2), k, segs);
        if (m != n) return;
        var strip = points;
        for (int i = 0; i <= n; i++)
        {
            strip[i * 2] = S(Vector2.Transform(outer[i % n], at.World));
            strip[i * 2 + 1] = S(Vector2.Transform(inner[i % n], at.World));
        }
        Raylib.DrawTriangleStrip(strip, n * 2 + 2, C(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0) return;
        Cleared();
        int segs = Math.Clamp((int)(radius * scale / 3), 24, 120);
        Raylib.DrawCircleSector(S(center), radius * scale, 0, 360, segs, C(color));
    }

    public void StrokeCircle(Vector2 center, float radius, Color color, float thickness)
    {
        if (color.A == 0 || thickness <= 0) return;
        Cleared();
        int segs = Math.Clamp((int)(radius * scale / 3), 24, 120);
        Raylib.DrawRing(S(center), MathF.Max(0, radius - thickness / 2) * scale, (radius + thickness / 2) * scale, 0, 360, segs, C(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A == 0) return;
        Cleared();
        Raylib.DrawTriangle(S(a), S(b), S(c), C(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (color.A == 0) return;
        Cleared();
        Raylib.DrawLineEx(S(from), S(to), MathF.Max(1, thickness * scale), C(color));
    }

    public void FillPie(in DrawState at, float width, float height, Color color, float fill, FillOrigin origin = FillOrigin.Top)
    {
        if (color.A == 0 || fill <= 0 || width <= 0 || height <= 0) return;
        Cleared();
        fill = MathF.Min(fill, 1);
        float reach = MathF.Max(at.Scale.X, at.Scale.Y) * MathF.Max(width, height) / 2 * scale;
        int segs = Math.Max(3, (int)(Math.Clamp(reach / 3, 32, 160) * fill));
        float start = StartAngle(origin);
        var pts = points;
        pts[0] = S(at.Position);
        for (int i = 0; i <= segs; i++)
        {
            // clockwise on screen = decreasing angle in the y-up canvas
            float a = start - fill * MathF.Tau * i / segs;
            pts[i + 1] = S(Vector2.Transform(new Vector2(MathF.Cos(a) * width / 2, MathF.Sin(a) * height / 2), at.World));
        }
        Raylib.DrawTriangleFan(pts, segs + 2, C(color));
    }

    private static float StartAngle(FillOrigin o) => o switch
    {
        FillOrigin.Right => 0,
        FillOrigin.Bottom => -MathF.PI / 2,
        FillOrigin.Left => MathF.PI,
        _ => MathF.PI / 2,
    };

    private static int CornerSegments(float r, float scale) => Math.Clamp((int)(r * scale / 4), 3, 24);

    /// <summary>Outline of a rounded rectangle centred on 0 (y up), counter-clockwise, into <paramref name="dst"/>.</summary>
    private static int RoundedOutline(Vector2[] dst, float w, float h, float r, float scale, int forceSegs = -1)
    {
        r = MathF.Max(0, MathF.Min(r, MathF.Min(w, h) / 2));
        int segs = forceSegs > 0 ? forceSegs : r <= 0.5f ? 0 : CornerSegments(r, scale);
        float hx = w / 2 - r, hy = h / 2 - r;
        int n = 0;
        Span<Vector2> corners = stackalloc Vector2[] { new(hx, hy), new(-hx, hy), new(-hx, -hy), new(hx, -hy) };
        for (int c = 0; c < 4; c++)
        {
            float a0 = c * MathF.PI / 2;
            if (segs == 0) { dst[n++] = corners[c]; continue; }
            for (int i = 0; i <= segs; i++)
            {
                float a = a0 + MathF.PI / 2 * i / segs;
                dst[n++] = corners[c] + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
        return n;
    }

    // ---- clipping ----

    public void PushClip(Vector2 center, Vector2 size)
    {
        Cleared();
        var tl = S(center + new Vector2(-size.X / 2, size.Y / 2));
        var r = new Rectangle(tl.X, tl.Y, size.X * scale, size.Y * scale);
        if (clips.Count > 0) r = Intersect(r, clips.Peek());
        clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) ApplyClip(clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void ApplyClip(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- text ----

    public void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center, float rotation = 0)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || size <= 0) return;
        Cleared();
        // the letters are drawn at the size they are shown, from the font made for that size, and
        // spaced to take the width the screen was laid out with (the canvas-size font's)
        float shown = size * scale;
        var font = fonts.For(shown);
        var layoutFont = fonts.For(size);
        float spacing = 0, width;
        if (font.Texture.Id == layoutFont.Texture.Id) width = Raylib.MeasureTextEx(font, text, shown, 0).X;
        else
        {
            width = Raylib.MeasureTextEx(layoutFont, text, size, 0).X * scale;
            int letters = 0;
            foreach (var _ in text.EnumerateRunes()) letters++;
            if (letters > 1) spacing = (width - Raylib.MeasureTextEx(font, text, shown, 0).X) / (letters - 1);
        }
        float ox = align switch { TextAlign.Right => width, TextAlign.Center => width / 2, _ => 0 };
        Raylib.DrawTextPro(font, text, S(anchor), new Vector2(ox, shown / 2), -rotation, shown, spacing, C(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        return Raylib.MeasureTextEx(fonts.For(size), text, size, 0);
    }

    // ---- pictures ----

    public void Image(Bitmap bitmap, in DrawState at, float width, float height, Color tint, float fill = 1, FillOrigin origin = FillOrigin.Top, bool flipX = false)
    {
        if (tint.A == 0 || fill <= 0) return;
        var tex = TextureOf(bitmap);
        bool opaque = tint.A == 255 && fill >= 1 && bitmap.IsOpaque;
        Cleared(opaque && CoversCanvas(at, width, height));
        if (fill >= 1)
        {
            if (opaque) Unblended(true, untinted: tint.R == 255 && tint.G == 255 && tint.B == 255);
            // a quad through the full transform, so mirrored and turned nodes draw right
            float u0 = flipX ? 1 : 0, u1 = flipX ? 0 : 1;
            var tl = S(Vector2.Transform(new Vector2(-width / 2, height / 2), at.World));
            var bl = S(Vector2.Transform(new Vector2(-width / 2, -height / 2), at.World));
            var br = S(Vector2.Transform(new Vector2(width / 2, -height / 2), at.World));
            var tr = S(Vector2.Transform(new Vector2(width / 2, height / 2), at.World));
            Rlgl.CheckRenderBatchLimit(4);
            BeginTextured(DrawMode.Quads, tex);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Rlgl.TexCoord2f(u0, 0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u0, 1); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(u1, 1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u1, 0); Rlgl.Vertex2f(tr.X, tr.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (opaque) Unblended(false);
            return;
        }
        // pie slice with texture coordinates following the shape
        int segs = Math.Max(3, (int)(96 * fill));
        float start = StartAngle(origin);
        var centre = S(at.Position);
        BeginTextured(DrawMode.Triangles, tex);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector2 prevP = default, prevUv = default;
        for (int i = 0; i <= segs; i++)
        {
            float a = start - fill * MathF.Tau * i / segs;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // reach the rectangle's edge so corners of the picture are covered too
            float k = 1 / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            var local = new Vector2(dir.X * k * width / 2, dir.Y * k * height / 2);
            var p = S(Vector2.Transform(local, at.World));
            float u = 0.5f + dir.X * k / 2, v = 0.5f - dir.Y * k / 2;
            if (flipX) u = 1 - u;
            var uv = new Vector2(u, v);
            if (i > 0)
            {
                Rlgl.CheckRenderBatchLimit(3);
                Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(centre.X, centre.Y);
                Rlgl.TexCoord2f(prevUv.X, prevUv.Y); Rlgl.Vertex2f(prevP.X, prevP.Y);
                Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(p.X, p.Y);
            }
            prevP = p;
            prevUv = uv;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // starting a batch in another mode resets its texture, so the texture is set on both sides of Begin
    private static void BeginTextured(DrawMode mode, Texture2D tex)
    {
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(tex.Id);
    }

    private Texture2D TextureOf(Bitmap b)
    {
        if (!textures.TryGetValue(b, out var e))
        {
            e = new TextureEntry { Texture = Upload(b), Version = b.Version };
            textures[b] = e;
        }
        else if (e.Version != b.Version)
        {
            if (e.Texture.Width == b.Width && e.Texture.Height == b.Height)
                fixed (byte* px = b.Pixels) Raylib.UpdateTexture(e.Texture, px);
            else
            {
                Raylib.UnloadTexture(e.Texture);
                e.Texture = Upload(b);
            }
            e.Version = b.Version;
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    private static Texture2D Upload(Bitmap b)
    {
        fixed (byte* px = b.Pixels)
        {
            var img = new RImage
            {
                Data = px, Width = b.Width, Height = b.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    private void DropUnusedTextures()
    {
        foreach (var (list, layer) in layers.ToArray())
        {
            if (frame - layer.LastUsed < 120) continue;
            if (layer.Texture.Id != 0) spare.Add((layer.Texture, frame));
            layers.Remove(list);
        }
        foreach (var s in spare.Where(s => frame - s.Since >= 120).ToArray())
        {
            Raylib.UnloadRenderTexture(s.Texture);
            spare.Remove(s);
        }
        foreach (var (bmp, e) in textures.ToArray())
        {
            if (frame - e.LastUsed < 600) continue;
            Raylib.UnloadTexture(e.Texture);
            textures.Remove(bmp);
        }
    }

    /// <summary>
    /// Saves the whole 1920x1080 canvas as a PNG: <paramref name="drawFrame"/> draws the frame once
    /// more (through <see cref="BeginFrame"/> and <see cref="EndFrame"/>), into a canvas-sized picture
    /// made for it alone instead of the window.
    /// </summary>
    public bool SavePng(string path, Action drawFrame)
    {
        capture = LoadColourTarget(CanvasWidth, CanvasHeight);
        capturing = true;
        try { drawFrame(); }
        finally { capturing = false; }
        var img = Raylib.LoadImageFromTexture(capture.Texture);
        Raylib.UnloadRenderTexture(capture);
        capture = default;
        Raylib.ImageFlipVertical(ref img);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
    }

    public void Dispose()
    {
        if (copyValid is { } copy) Raylib.UnloadShader(copy);
        copyValid = null;
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Texture);
        textures.Clear();
        foreach (var layer in layers.Values)
            if (layer.Texture.Id != 0) Raylib.UnloadRenderTexture(layer.Texture);
        layers.Clear();
        foreach (var s in spare) Raylib.UnloadRenderTexture(s.Texture);
        spare.Clear();
    }
}

/// <summary>
/// The UI font loaded at two sizes (small text and big titles look clean without mipmaps), with
/// every letter Vietnamese needs. Falls back to Raylib's built-in font when the file is missing.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    private readonly Font small;
    private readonly Font large;
    private readonly bool loaded;

    public const int SmallSize = 48;
    public const int LargeSize = 112;

    public FontSet(string? path) : this(new PreparedFont(path, Task.FromResult(Rasterise(path))))
    {
    }

    /// <summary>Uploads the glyphs <see cref="Prepare"/> made (waiting for them if need be); needs the window.</summary>
    public FontSet(PreparedFont prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (prepared.Glyphs.GetAwaiter().GetResult() is { } r)
        {
            small = Upload(r.Small);
            large = Upload(r.Large);
            Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
            loaded = true;
            Path = prepared.Path;
        }
        else
        {
            Log.Warn($"font not found ({prepared.Path ?? "no path"}); using the built-in font, which has no Vietnamese letters");
            small = large = Raylib.GetFontDefault();
        }
    }

    /// <summary>
    /// Reads the font and lays its glyphs out in their atlases on another thread: that needs no
    /// window, so it runs while the window opens. Hand the result to the constructor.
    /// </summary>
    public static PreparedFont Prepare(string? path) => new(path, Task.Run(() => Rasterise(path)));

    private const int GlyphPadding = 4;

    internal readonly struct Raster(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Atlas { get; } = atlas;
        public int Count { get; } = count;
        public int Size { get; } = size;
    }

    // what raylib's font loading does before the texture, which alone needs the GL context
    private static (Raster Small, Raster Large)? Rasterise(string? path)
    {
        if (path is null || !File.Exists(path)) return null;
        var file = File.ReadAllBytes(path);
        var cps = Codepoints();
        var smallGlyphs = RasteriseSize(file, SmallSize, cps);
        var largeGlyphs = RasteriseSize(file, LargeSize, cps);
        return smallGlyphs is { } a && largeGlyphs is { } b ? (a, b) : null;
    }

    private static Raster? RasteriseSize(byte[] file, int size, int[] cps)
    {
        fixed (byte* data = file)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, cp, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
            // text is drawn from the atlas alone: the glyphs' own pictures (raylib keeps a copy of
            // each, for drawing text into images) would only hold memory, about 13 MB at two sizes
            for (int i = 0; i < cps.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new Raster(glyphs, recs, atlas, cps.Length, size);
        }
    }

    private static Font Upload(Raster r)
    {
        var font = new Font
        {
            BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Glyphs = r.Glyphs, Recs = r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        return font;
    }

    public string? Path { get; }

    public Font For(float size) => size <= SmallSize * 1.05f ? small : large;

    /// <summary>ASCII, Latin-1, Latin Extended-A/B, combining marks, Latin Extended Additional (Vietnamese), and common punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x180, 0x24F);
        Range(0x300, 0x36F);
        Range(0x1E00, 0x1EFF);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.Add(0x20AB); // dong sign
        list.Add(0x20AC);
        Range(0x2190, 0x2193);
        list.Add(0x2713);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadFont(small);
        Raylib.UnloadFont(large);
    }
}

/// <summary>A font being read and laid out on another thread (see <see cref="FontSet.Prepare"/>).</summary>
public sealed class PreparedFont
{
    internal PreparedFont(string? path, Task<(FontSet.Raster Small, FontSet.Raster Large)?> glyphs)
    {
        Path = path;
        Glyphs = glyphs;
    }

    public string? Path { get; }

    internal Task<(FontSet.Raster Small, FontSet.Raster Large)?> Glyphs { get; }
}
