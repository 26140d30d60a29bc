using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Raylib_cs;
using Color = Glimmerfall.Engine.Core.Color;

namespace Glimmerfall.Desktop;

/// <summary>
/// Draws a frame's draw list into the window: the background, the world's sprites through the camera, then the
/// interface. Every picture is a textured quad whose corners are placed one by one, so rotation, mirroring and
/// any scale of a sprite's node come out as the transform says. Textures are uploaded on first use.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    readonly FontFace font;
    readonly ITextMeasurer measurer;
    readonly ILog log;
    readonly List<Glimmerfall.Engine.Graphics.Texture> uploaded = new();
    readonly Vector2[] corners = new Vector2[4];

    // The frame's shake, in window pixels; sprites only.
    Vector2 shift;

    // Overlays waiting for the end of their order's run, and that order.
    Overlay[] overlays = new Overlay[256];
    int overlayCount;
    int overlayOrder;
    Vector2[] sizes = new Vector2[8];

    readonly GraphicsQuality? quality;

    public FrameRenderer(FontFace font, ITextMeasurer measurer, ILog log, GraphicsQuality? quality = null)
    {
        this.font = font;
        this.measurer = measurer;
        this.log = log;
        this.quality = quality;
    }

    /// <summary>How many textures are on the graphics card.</summary>
    public int UploadedCount => uploaded.Count;

    /// <summary>Hears every quad and line of text drawn, as drawn; for the frame benchmark's bare twin.</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <param name="scene">Draws what lies under the world's sprites and the interface (the 3D scene), if anything.</param>
    public void Draw(DrawList list, int screenWidth, int screenHeight, Action? scene = null)
    {
        Raylib.ClearBackground(ToRaylib(list.Background with { a = 1f }));
        scene?.Invoke();
        if (list.Underlay is { } under)
        {
            // Another world in this one's place: its frame fitted into the window, then this world's interface.
            DrawFitted(under, list.UnderlaySize.Width, list.UnderlaySize.Height, screenWidth, screenHeight);
            DrawContent(list, screenHeight);
            return;
        }

        DrawContent(list, screenHeight);
    }

    /// <summary>
    /// Draws a frame made for a screen of width x height pixels as large as the window takes it whole, centred;
    /// the margins keep the background.
    /// </summary>
    void DrawFitted(DrawList list, int width, int height, int screenWidth, int screenHeight)
    {
        if (width == screenWidth && height == screenHeight)
        {
            DrawContent(list, height);
            return;
        }

        float scale = MathF.Min(screenWidth / (float)Math.Max(1, width), screenHeight / (float)Math.Max(1, height));
        float x = (screenWidth - width * scale) * 0.5f, y = (screenHeight - height * scale) * 0.5f;
        Rlgl.DrawRenderBatchActive();
        // In the window's own pixels, counted from its bottom, as the graphics card counts them.
        int sw = (int)MathF.Round(width * scale), sh = (int)MathF.Round(height * scale);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Round(x), screenHeight - (int)MathF.Round(y) - sh, sw, sh);
        Rlgl.PushMatrix();
        Rlgl.Translatef(x, y, 0f);
        Rlgl.Scalef(scale, scale, 1f);
        DrawContent(list, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.DisableScissorTest();
    }

    void DrawContent(DrawList list, int screenHeight)
    {
        var camera = list.Camera;
        if (camera != null)
        {
            shift = list.Shift * camera.PixelsPerUnit;
            var sprites = list.Sprites;
            for (int i = 0; i < sprites.Count; i++)
            {
                // The overlays of a run of one order come after the run, from their own pictures all at once.
                if (overlayCount > 0 && sprites[i].Order != overlayOrder) DrawOverlays();
                DrawSprite(sprites[i], camera, screenHeight);
            }

            DrawOverlays();
        }

        var panes = list.Panes;
        for (int i = 0; i < panes.Count; i++) DrawPane(panes[i], screenHeight);

        var ui = list.Ui;
        for (int i = 0; i < ui.Count; i++) DrawUi(ui[i], screenHeight);
    }

    /// <summary>Another world's frame in its rectangle, turned half round about the rectangle's centre when asked.</summary>
    void DrawPane(in PaneDraw pane, int screenHeight)
    {
        var r = pane.Rect;
        if (pane.Width <= 0 || pane.Height <= 0 || !(r.width > 0f) || !(r.height > 0f)) return;
        float sx = r.width / pane.Width, sy = r.height / pane.Height;
        float top = screenHeight - r.yMax;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Round(r.x), (int)MathF.Round(r.y), (int)MathF.Round(r.width), (int)MathF.Round(r.height));
        Rlgl.PushMatrix();
        if (pane.Turned)
        {
            // Both axes mirrored is half a turn: the quads keep their winding.
            Rlgl.Translatef(r.x + r.width, top + r.height, 0f);
            Rlgl.Scalef(-sx, -sy, 1f);
        }
        else
        {
            Rlgl.Translatef(r.x, top, 0f);
            Rlgl.Scalef(sx, sy, 1f);
        }

        DrawContent(pane.Picture, pane.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.DisableScissorTest();
    }

    void DrawSprite(in SpriteDraw draw, Camera camera, int screenHeight)
    {
        var sprite = draw.Sprite;
        if (!(sprite.PixelsPerUnit > 0f) || draw.Tint.a <= 0f) return;
        Place(sprite, draw, camera, screenHeight);
        DrawPicture(sprite, draw.Tint);
        if (sprite.Overlay is not { PixelsPerUnit: > 0f } overlay) return;
        // White as bright as the tint's brightest channel: a grey or dimmed gem keeps its highlights dimmed.
        float bright = Math.Clamp(MathF.Max(draw.Tint.r, MathF.Max(draw.Tint.g, draw.Tint.b)), 0f, 1f);
        Place(overlay, draw, camera, screenHeight);
        if (overlayCount == overlays.Length) Array.Resize(ref overlays, overlays.Length * 2);
        overlays[overlayCount++] = new Overlay(overlay, corners[0], corners[1], corners[2], corners[3], new Color(bright, bright, bright, draw.Tint.a));
        overlayOrder = draw.Order;
    }

    /// <summary>
    /// Draws the overlays held back so far. Drawn one by one after their sprites, each would cost a change of
    /// picture twice over (a board of gems, twice as many draws); held back to the end of their order's run, a
    /// board's shines come from one picture in one go. An overlay lies inside its sprite, so the order of the
    /// sprites it is drawn after does not show.
    /// </summary>
    void DrawOverlays()
    {
        for (int i = 0; i < overlayCount; i++)
        {
            ref readonly var o = ref overlays[i];
            corners[0] = o.TopLeft;
            corners[1] = o.BottomLeft;
            corners[2] = o.BottomRight;
            corners[3] = o.TopRight;
            DrawPicture(o.Sprite, o.Tint);
        }

        overlayCount = 0;
    }

    readonly record struct Overlay(Sprite Sprite, Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, Color Tint);

    /// <summary>Puts the corners of a picture drawn at the sprite's transform into <see cref="corners"/>.</summary>
    void Place(Sprite sprite, in SpriteDraw draw, Camera camera, int screenHeight)
    {
        var size = sprite.WorldSize;
        float x0 = -sprite.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.Pivot.Y * size.Y, y1 = y0 + size.Y;
        // A flip mirrors the picture about its pivot, as a negative scale would.
        if (draw.FlipX) (x0, x1) = (-x0, -x1);
        if (draw.FlipY) (y0, y1) = (-y0, -y1);
        // Corners in the quad's order: top left, bottom left, bottom right, top right.
        corners[0] = ToWindow(camera, draw.World, x0, y1, screenHeight);
        corners[1] = ToWindow(camera, draw.World, x0, y0, screenHeight);
        corners[2] = ToWindow(camera, draw.World, x1, y0, screenHeight);
        corners[3] = ToWindow(camera, draw.World, x1, y1, screenHeight);
    }

    Vector2 ToWindow(Camera camera, in Matrix4x4 world, float x, float y, int screenHeight)
    {
        var p = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0f), world));
        return new Vector2(p.X + shift.X, screenHeight - p.Y - shift.Y);
    }

    void DrawUi(in UiDraw item, int screenHeight)
    {
        var r = item.Rect;
        if (item.Color.a <= 0f || !float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.width) || !float.IsFinite(r.height))
            return;
        float rotation = float.IsFinite(item.Rotation) ? item.Rotation % 360f : 0f;
        var centre = new Vector2(r.x + r.width / 2f, screenHeight - (r.y + r.height / 2f));
        if (item.Kind == UiDrawKind.Text)
        {
            DrawText(item, rotation, centre, screenHeight);
            return;
        }

        float top = screenHeight - r.yMax, bottom = screenHeight - r.y;
        corners[0] = TextLayout.Turn(new Vector2(r.x, top), centre, rotation);
        corners[1] = TextLayout.Turn(new Vector2(r.x, bottom), centre, rotation);
        corners[2] = TextLayout.Turn(new Vector2(r.xMax, bottom), centre, rotation);
        corners[3] = TextLayout.Turn(new Vector2(r.xMax, top), centre, rotation);
        DrawPicture(item.Sprite, item.Color);
    }

    void DrawText(in UiDraw item, float rotation, Vector2 centre, int screenHeight)
    {
        float size = item.FontSize;
        if (!(size > 0f) || !float.IsFinite(size)) return;
        int count = item.LineCount;
        if (count == 0) return;
        // Placed with the same metrics the interface laid the text out with, so both agree on every line.
        if (sizes.Length < count) sizes = new Vector2[count * 2];
        float block = 0f;
        for (int i = 0; i < count; i++)
        {
            sizes[i] = measurer.Measure(item.Line(i), size);
            block += sizes[i].Y;
        }

        var color = ToRaylib(item.Color);
        float lineTop = 0f;
        for (int i = 0; i < count; i++)
        {
            var at = TextLayout.LinePosition(item.Rect, item.Alignment, block, lineTop, sizes[i].X, screenHeight);
            lineTop += sizes[i].Y;
            // Whole pixels keep small text crisp under bilinear filtering.
            at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            Recorder?.Text(item.Line(i), at, size, item.Color, rotation, centre);
            if (rotation == 0f) font.DrawLine(item.Line(i), at, size, color);
            else font.DrawLineTurned(item.Line(i), at, centre, rotation, size, color);
        }
    }

    /// <summary>Draws <see cref="corners"/> as a quad showing the sprite, or a plain quad when there is none.</summary>
    void DrawPicture(Sprite? sprite, Color tint)
    {
        uint textureId;
        float u0 = 0f, u1 = 1f, vTop = 0f, vBottom = 1f;
        var gpu = sprite == null ? null : Upload(sprite.Texture);
        if (sprite != null && gpu != null)
        {
            textureId = gpu.Value.Id;
            float w = sprite.Texture.Width, h = sprite.Texture.Height;
            var rect = sprite.Rect;
            // Sprite rectangles count rows from the bottom of the image; texture rows run from the top.
            u0 = rect.x / w;
            u1 = rect.xMax / w;
            vBottom = 1f - rect.y / h;
            vTop = 1f - rect.yMax / h;
        }
        else
        {
            textureId = Rlgl.GetTextureIdDefault();
        }

        Recorder?.Quad(gpu != null ? sprite!.Texture : null, corners, u0, vTop, u1, vBottom, tint);
        Color32 c = tint;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(corners[0].X, corners[0].Y);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(corners[1].X, corners[1].Y);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(corners[2].X, corners[2].Y);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(corners[3].X, corners[3].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The texture on the graphics card, uploading it the first time; null when it cannot be.</summary>
    internal Texture2D? Upload(Glimmerfall.Engine.Graphics.Texture texture)
    {
        if (texture.HostHandle is GpuTexture handle && handle.Owner == this) return handle.Failed ? null : handle.Texture;
        if (texture.Released) return null;
        var made = new GpuTexture(this, texture);
        texture.HostHandle = made;
        uploaded.Add(texture);
        if (texture.Path.Length == 0)
        {
            // A texture made in code has no file: it draws as a plain quad in its tint.
            made.Failed = true;
            return null;
        }

        // Decoded by the background loader, the pixels go up as they are; otherwise the file is read now.
        var t = texture.Pixels is { } pixels ? FromPixels(pixels, texture.Width, texture.Height) : Raylib.LoadTexture(texture.Path);
        texture.Pixels = null;
        if (t.Id == 0)
        {
            log.Error($"Picture cannot be loaded, it is not drawn: {texture.Path}");
            made.Failed = true;
            return null;
        }

        // Reductions (mipmaps) keep the large gem pictures smooth when they are drawn a fraction of their size.
        if (quality != null) quality.Apply(ref t);
        else
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }

        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        made.Texture = t;
        return t;
    }

    static unsafe Texture2D FromPixels(byte[] pixels, int width, int height)
    {
        if (pixels.Length != width * height * 4) return default;
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var texture in uploaded)
        {
            if (texture.HostHandle is not GpuTexture handle || handle.Owner != this) continue;
            if (!handle.Failed) Raylib.UnloadTexture(handle.Texture);
            texture.HostHandle = null;
        }

        uploaded.Clear();
    }

    static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    /// <summary>A texture's copy on the graphics card; freed when the game releases the texture, or with the renderer.</summary>
    sealed class GpuTexture : IDisposable
    {
        readonly Glimmerfall.Engine.Graphics.Texture source;

        public GpuTexture(FrameRenderer owner, Glimmerfall.Engine.Graphics.Texture source)
        {
            Owner = owner;
            this.source = source;
        }

        public FrameRenderer Owner { get; }

        public Texture2D Texture { get; set; }

        public bool Failed { get; set; }

        public void Dispose()
        {
            if (!Owner.uploaded.Remove(source)) return;
            if (!Failed) Raylib.UnloadTexture(Texture);
        }
    }
}
