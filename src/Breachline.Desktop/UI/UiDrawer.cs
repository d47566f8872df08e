using System.Numerics;
using Breachline.Desktop.Rendering;
using Breachline.Platform.Hosting;
using Breachline.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Breachline.Platform.UI.Image;

namespace Breachline.Desktop.UI;

/// <summary>
/// Draws every visible canvas with raylib's 2D calls, back to front, after the 3D pass. It reads what
/// the UI module laid out this frame and never changes it. Our rectangles have a bottom-left origin
/// with y up; raylib's screen has a top-left origin with y down: <see cref="ToScreen"/> is the one
/// place that converts. Labels are drawn from their cached UTF-8 bytes, so steady frames allocate nothing.
/// </summary>
public static unsafe class UiDrawer
{
    /// <summary>Glyphs are rasterised at this size and scaled with bilinear filtering.</summary>
    public const int FontBaseSize = 64;
    /// <summary>Extra pixels between glyphs, for drawing and measuring alike.</summary>
    public const float Spacing = 0f;

    private static readonly UploadCache<UiTexture, Texture2D> Textures = new(static t => (uint)t.Version, UploadTexture,
        static tex => Raylib.UnloadTexture(tex), static (t, tex) =>
        {
            Raylib.UpdateTexture(tex, t.Rgba);
            return tex;
        }, capacity: 64);
    private static Font _regular, _bold;
    private static bool _ownFonts;
    private static bool _initialised;
    private static float _screenHeight;

    /// <summary>
    /// Loads the fonts and registers the font measurer on <paramref name="engine"/>. Needs the window;
    /// <see cref="Draw"/> calls it on first use, call it right after the window opens so that the
    /// first frame's labels are already measured with the real font.
    /// </summary>
    public static void Initialize(Engine engine)
    {
        if (!_initialised)
        {
            _initialised = true;
            var dir = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
            _regular = LoadFont(engine, Path.Combine(dir, "DejaVuSans.ttf"));
            _bold = LoadFont(engine, Path.Combine(dir, "DejaVuSans-Bold.ttf"));
            _ownFonts = true;
        }
        if (engine.GetService<ITextMeasurer>() is not RaylibTextMeasurer)
            engine.AddService<ITextMeasurer>(new RaylibTextMeasurer(_regular, _bold));
    }

    private static Font LoadFont(Engine engine, string path)
    {
        if (!File.Exists(path))
        {
            // Text stays readable with raylib's built-in font; the log says what is missing.
            engine.Log.Warning($"UI font '{path}' is missing; labels use the built-in font.");
            return Raylib.GetFontDefault();
        }
        var font = Raylib.LoadFontEx(path, FontBaseSize, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A, and the punctuation and symbols the game's texts use.</summary>
    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x221E]);
        return list.ToArray();
    }

    /// <summary>Releases fonts and textures (before the window closes).</summary>
    public static void Unload()
    {
        Textures.Clear();
        if (_ownFonts)
        {
            if (_regular.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_regular);
            if (_bold.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_bold);
        }
        _ownFonts = false;
        _initialised = false;
    }

    /// <summary>Draws all visible canvases. Call between BeginDrawing and EndDrawing, after the 3D pass.</summary>
    public static void Draw(Engine engine)
    {
        Initialize(engine);
        var ui = engine.GetModule<UiSystem>();
        if (ui == null) return;
        _screenHeight = engine.Screen.Height;
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsVisible || !canvas.IsActiveAndEnabled) continue;
            var graphics = canvas.Graphics;
            for (var i = 0; i < graphics.Count; i++)
            {
                switch (graphics[i])
                {
                    case Image img: DrawImage(img); break;
                    case Text text: DrawText(text); break;
                    case ShineEffect shine: DrawShine(shine); break;
                    case DebugConsole console: DrawConsole(console); break;
                }
            }
        }
    }

    // ---- the one conversion ----
    private static Rectangle ToScreen(UiRect r) => new(r.X, _screenHeight - (r.Y + r.Height), r.Width, r.Height);
    private static Vector2 ToScreen(Vector2 p) => new(p.X, _screenHeight - p.Y);

    private static Color ToColor(Vector4 c) =>
        new((byte)(c.X * 255f + 0.5f), (byte)(c.Y * 255f + 0.5f), (byte)(c.Z * 255f + 0.5f), (byte)(c.W * 255f + 0.5f));

    private static void BeginClip(UiRect r)
    {
        var s = ToScreen(r);
        Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
    }

    // ---- images ----
    private static void DrawImage(Image img)
    {
        var color = img.DrawColor;
        if (color.W <= 0f || img.Rect.Width <= 0f || img.Rect.Height <= 0f) return;
        var col = ToColor(color);
        if (img.fillMethod == Image.FillMethod.Radial) { DrawRadial(img, col); return; }

        var rect = img.FilledRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        if (img.texture != null) { DrawTextured(img, rect, col); return; }

        var dst = ToScreen(rect);
        var centre = ToScreen(img.Rect.Center);
        var radius = MathF.Min(img.Rect.Width, img.Rect.Height) * 0.5f;
        switch (img.shape)
        {
            case Image.Shape.RoundedRectangle:
                var px = Math.Max(0f, img.cornerRadius * img.PixelScale);
                var roundness = Math.Min(1f, 2f * px / Math.Max(1f, MathF.Min(dst.Width, dst.Height)));
                Raylib.DrawRectangleRounded(dst, roundness, 0, col);
                break;
            case Image.Shape.Circle:
                if (rect != img.Rect) BeginClip(rect);
                Raylib.DrawCircleV(centre, radius, col);
                if (rect != img.Rect) Raylib.EndScissorMode();
                break;
            case Image.Shape.Ring:
                if (rect != img.Rect) BeginClip(rect);
                Raylib.DrawRing(centre, RingInner(img, radius), radius, 0f, 360f, 0, col);
                if (rect != img.Rect) Raylib.EndScissorMode();
                break;
            case Image.Shape.Triangle:
                img.TriangleCorners(out var apex, out var left, out var right);
                // Listed counter-clockwise as seen on screen, as raylib wants; the y flip keeps what is seen.
                Raylib.DrawTriangle(ToScreen(apex), ToScreen(left), ToScreen(right), col);
                break;
            default:
                Raylib.DrawRectangleRec(dst, col);
                break;
        }
    }

    private static float RingInner(Image img, float outer) =>
        Math.Clamp(outer - Math.Max(0f, img.ringThickness * img.PixelScale), 0f, outer);

    /// <summary>
    /// Radial fills: a sector of the circle or ring; for rectangles a sector big enough to cover the
    /// corners, clipped to the rectangle. Textured radial fills draw the sector in the image's colour.
    /// </summary>
    private static void DrawRadial(Image img, Color col)
    {
        var sweep = img.RadialSweepDegrees;
        if (sweep == 0f) return;
        // Our angles turn counter-clockwise with y up; raylib's turn clockwise with y down: negate.
        var a0 = -img.RadialStartDegrees;
        var a1 = -(img.RadialStartDegrees + sweep);
        var start = MathF.Min(a0, a1);
        var end = MathF.Max(a0, a1);
        var centre = ToScreen(img.Rect.Center);
        var radius = MathF.Min(img.Rect.Width, img.Rect.Height) * 0.5f;
        switch (img.shape)
        {
            case Image.Shape.Circle:
                Raylib.DrawCircleSector(centre, radius, start, end, 0, col);
                break;
            case Image.Shape.Ring:
                Raylib.DrawRing(centre, RingInner(img, radius), radius, start, end, 0, col);
                break;
            default:
                var half = img.Rect.Size * 0.5f;
                BeginClip(img.Rect);
                Raylib.DrawCircleSector(centre, half.Length() + 1f, start, end, 0, col);
                Raylib.EndScissorMode();
                break;
        }
    }

    private static void DrawTextured(Image img, UiRect filled, Color col)
    {
        var tex = Textures.Get(img.texture!);
        var full = img.Rect;
        // The source follows the fill: the same fraction of the texture as of the rectangle. Texture rows run top down.
        var u0 = (filled.X - full.X) / full.Width;
        var u1 = (filled.X + filled.Width - full.X) / full.Width;
        var v0 = 1f - (filled.Y + filled.Height - full.Y) / full.Height;
        var v1 = 1f - (filled.Y - full.Y) / full.Height;
        var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
        Raylib.DrawTexturePro(tex, src, ToScreen(filled), Vector2.Zero, 0f, col);
    }

    private static Texture2D UploadTexture(UiTexture t)
    {
        Raylib_cs.Image image = Raylib.GenImageColor(t.Width, t.Height, Color.Blank);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(tex, t.Rgba);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    // ---- text ----
    private static void DrawText(Text text)
    {
        var baseColor = text.DrawColor;
        if (baseColor.W <= 0f) return;
        var runs = text.Runs;
        var bytes = text.Utf8;
        fixed (byte* p = bytes)
        {
            for (var i = 0; i < runs.Count; i++)
            {
                var run = runs[i];
                if (run.ByteLength == 0) continue;
                var c = baseColor;
                if (run.HasColor)
                {
                    c = Vector4.Clamp(run.Color * text.Tint, Vector4.Zero, Vector4.One);
                    c.W *= text.GroupAlpha;
                }
                if (c.W <= 0f) continue;
                var at = ToScreen(text.RunOrigin(i));
                Raylib.DrawTextEx(run.Bold ? _bold : _regular, (sbyte*)(p + run.ByteStart), at, run.Size * text.PixelScale, Spacing, ToColor(c));
            }
        }
    }

    // ---- shine ----
    private static void DrawShine(ShineEffect shine)
    {
        if (!shine.IsPlaying) return;
        var c = shine.DrawColor;
        if (c.W <= 0f) return;
        var band = ToScreen(shine.BandRect);
        var clear = ToColor(c with { W = 0f });
        var bright = ToColor(c);
        var half = band.Width * 0.5f;
        BeginClip(shine.Rect);
        Raylib.DrawRectangleGradientEx(new Rectangle(band.X, band.Y, half, band.Height), clear, clear, bright, bright);
        Raylib.DrawRectangleGradientEx(new Rectangle(band.X + half, band.Y, half, band.Height), bright, bright, clear, clear);
        Raylib.EndScissorMode();
    }

    // ---- debug console ----
    private static void DrawConsole(DebugConsole console)
    {
        var back = console.DrawColor;
        var area = ToScreen(console.Rect);
        if (back.W > 0f) Raylib.DrawRectangleRec(area, ToColor(back));
        var size = console.fontSize * console.PixelScale;
        var pad = size * 0.5f;
        var at = new Vector2(area.X + pad, area.Y + pad);
        var lines = console.Lines;
        BeginClip(console.Rect);
        for (var i = 0; i < lines.Count && at.Y + size <= area.Y + area.Height; i++)
        {
            var line = lines[i];
            if (line.Length > 0)
            {
                var c = line.Color;
                c.W *= console.GroupAlpha;
                fixed (byte* p = line.Utf8) Raylib.DrawTextEx(_regular, (sbyte*)p, at, size, Spacing, ToColor(c));
            }
            at.Y += size * 1.2f;
        }
        Raylib.EndScissorMode();
    }
}
