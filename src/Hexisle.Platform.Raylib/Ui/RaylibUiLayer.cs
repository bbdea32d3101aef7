/*
 * Paints the world's UI over the finished 3D view with raylib. Each frame DrawOverlay has the
 * world's UiSystem fill one shared item list, sends each item to the panel, image or text drawer,
 * then walks the same list again to frame the selected control. Images end up in Quad or Fan,
 * which write vertices straight into raylib's batch, while text goes through raylib's own text
 * call. Fonts, icons and textures live from Open, or from first use, until Close, so both need the
 * window's graphics context; laid-out text is cached on each text graphic instead.
 */
using System.Numerics;
using System.Text;
using Hexisle.Platform.UI;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using UiColor = Hexisle.Platform.Rendering.Color;
using UiImage = Hexisle.Platform.UI.Image;
using UiText = Hexisle.Platform.UI.Text;

namespace Hexisle.Platform.Raylib.Ui;

/// <summary>Draws the world's canvases over the 3D view: panels, images (with fills) and text.</summary>
public sealed class RaylibUiLayer : IDesktopLayer
{
    private readonly List<UiDrawItem> _items = new();
    /// <summary>
    /// Scratch outline for radial fills, refilled for each such image; its contents mean nothing
    /// once that image is drawn.
    /// </summary>
    private readonly List<Vector2> _poly = new();
    /// <summary>
    /// Keyed by the sprite's texture name. A null value records a failed load, so a missing file is
    /// searched for and warned about once, not every frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private UiFonts? _fonts;
    private IconAtlas? _icons;

    /// <summary>The loaded fonts; available after <see cref="Open"/>.</summary>
    public UiFonts Fonts => _fonts ?? throw new InvalidOperationException("The UI layer is not open yet.");

    /// <summary>The shipped font for other drawing (world labels); available after <see cref="Open"/>.</summary>
    public Font Font => Fonts.Main;

    public void Open(World world)
    {
        // The null checks make a second call harmless, which matters because DrawOverlay also
        // calls this when the fonts are not loaded.
        _fonts ??= UiFonts.Load();
        // Drawn when an image first shows an icon, not before the first frame (which seldom has one).
        _icons ??= new IconAtlas();
    }

    public void BeforeStep(World world) { }
    public void AfterStep(World world) { }

    public void DrawOverlay(World world, int width, int height)
    {
        if (_fonts == null) Open(world);
        var ui = world.FindSystem<UiSystem>();
        if (ui == null) return;
        ui.BuildDrawList(new Vector2(width, height), _items);
        // List order is paint order: later items cover earlier ones. A graphic of another type
        // falls through the switch and draws nothing.
        foreach (var item in _items)
        {
            switch (item.Graphic)
            {
                case Panel p: DrawPanel(item, p); break;
                case UiImage i: DrawImage(item, i); break;
                case UiText t: DrawText(item, t, ui.TextScale); break;
            }
        }
        // Must follow the loop, so that the frame lies on top of the items and the list already
        // holds this frame's bounds.
        DrawFocus(ui);
    }

    // The control that keyboard and gamepad act on gets a bright frame around its graphic.
    private void DrawFocus(UiSystem ui)
    {
        var selected = ui.Selected;
        if (selected == null) return;
        var target = selected.TargetGraphic;
        foreach (var item in _items)
        {
            if (item.Graphic != target) continue;
            var b = item.ScreenBounds;
            float pad = 6f * item.CanvasScale;
            var rect = new Rectangle(b.X - pad, b.Y - pad, b.Width + 2f * pad, b.Height + 2f * pad);
            // At least 1, because it divides the radius below.
            float shorter = Math.Max(1f, Math.Min(rect.Width, rect.Height));
            float radius = Math.Min(18f * item.CanvasScale, shorter * 0.5f);
            // Raylib wants roundness as a fraction of half the shorter side, hence 2 * radius /
            // shorter. At canvas scale 1, a 100 by 40 graphic grows to 112 by 52, and radius 18
            // gives 36 / 52, about 0.69.
            R.DrawRectangleRoundedLinesEx(rect, Math.Min(1f, 2f * radius / shorter), Segments(radius), Math.Max(2f, 5f * item.CanvasScale), new RColor((byte)255, (byte)214, (byte)64, (byte)255));
            return;
        }
    }

    public void Close()
    {
        // Entries for failed loads are null and have nothing to unload. Clearing the map
        // afterwards also lets those names be tried again if the layer is reopened.
        foreach (var t in _textures.Values) if (t is Texture2D tex) R.UnloadTexture(tex);
        _textures.Clear();
        _icons?.Dispose();
        _icons = null;
        _fonts?.Dispose();
        _fonts = null;
    }

    // ---- panels

    private static void DrawPanel(in UiDrawItem item, Panel p)
    {
        var col = p.DrawColor;
        // Corners and borders have a single size, so unequal horizontal and vertical scales are
        // averaged.
        float scale = Average(item.PixelScale);
        if (item.IsAxisAligned)
        {
            var b = item.ScreenBounds;
            var rect = new Rectangle(b.X, b.Y, b.Width, b.Height);
            // Fill and border are tested separately, so a panel with a transparent fill can still
            // show its outline.
            if (col.A > 0f) RoundedRect(rect, p.CornerRadius * scale, ToRl(col));
            if (p.BorderWidth > 0f && p.BorderColor.A > 0f)
            {
                float r = Math.Min(p.CornerRadius * scale, Math.Min(rect.Width, rect.Height) * 0.5f);
                float roundness = r <= 0.5f ? 0f : Math.Min(1f, 2f * r / Math.Min(rect.Width, rect.Height));
                var bc = p.BorderColor;
                // The border keeps its own colour and takes only the alpha of the tint: border
                // alpha 0.8 under tint alpha 0.5 draws at 0.4.
                R.DrawRectangleRoundedLinesEx(rect, roundness, Segments(r), p.BorderWidth * scale, ToRl(bc with { A = bc.A * Tint(p).A }));
            }
            return;
        }
        if (col.A <= 0f) return;
        // A turned panel is a plain quad; corner radius and border apply only in the axis-aligned
        // branch. Raylib's default texture is white, so the vertex colour shows unchanged.
        Quad(Rlgl.GetTextureIdDefault(), item, item.LocalRect, new UiRect(0f, 0f, 1f, 1f), default, ToRl(col));
    }

    private static UiColor Tint(Graphic g) => g.Tint;

    private static void RoundedRect(Rectangle rect, float radius, RColor col)
    {
        float shorter = Math.Min(rect.Width, rect.Height);
        if (shorter <= 0f) return;
        // Capped at half the shorter side, where the ends become half circles: a 200 by 50
        // rectangle asking for 40 gets 25, which is roundness 1.
        radius = Math.Min(radius, shorter * 0.5f);
        if (radius <= 0.5f) { R.DrawRectangleRec(rect, col); return; }
        R.DrawRectangleRounded(rect, Math.Min(1f, 2f * radius / shorter), Segments(radius), col);
    }

    /// <summary>
    /// Segments per corner grow with the radius but stay within 4 to 16: radius 6 gives 4, 20 gives
    /// 10 and 40 gives 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    // ---- images

    private void DrawImage(in UiDrawItem item, UiImage img)
    {
        var col = img.DrawColor;
        if (col.A <= 0f) return;
        // When this is false the image is still drawn, as a solid shape in its colour.
        bool textured = TextureFor(img.Sprite, out var tex, out var map);
        var r = item.LocalRect;
        if (textured && img.PreserveAspect && tex.Height > 0)
        {
            // Cell sizes are fractions of the atlas, so they are multiplied by the atlas size to
            // get the icon's true proportions.
            float aspect = map.InAtlas ? map.Cell.Width * tex.Width / (map.Cell.Height * tex.Height) : tex.Width / (float)tex.Height;
            float w = r.Width, h = r.Height;
            // Shrinks the side that is too long, and the next line centres the result. A square
            // picture in a 200 by 100 rectangle becomes 100 by 100, moved 50 to the right.
            if (w / Math.Max(h, 1e-6f) > aspect) w = h * aspect; else h = w / aspect;
            r = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        var rc = ToRl(col);

        if (img.FillMethod == FillMethod.Radial)
        {
            FillGeometry.Radial(img.FillOrigin, img.FillClockwise, img.FillAmount, _poly);
            // Fewer than three points enclose no area, so there is nothing to fill.
            if (_poly.Count < 3) return;
            Fan(textured ? tex.Id : Rlgl.GetTextureIdDefault(), item, r, _poly, map, rc);
            return;
        }

        var n = FillGeometry.Linear(img.FillMethod, img.FillOrigin, img.FillMethod == FillMethod.None ? 1f : img.FillAmount);
        if (n.Width <= 0f || n.Height <= 0f) return;
        // The same fractions pick the part of the rectangle and, in Quad, the part of the texture,
        // so a partial fill crops the picture instead of squeezing it. A width of 0.25 on a 200
        // wide rectangle draws 50 units showing a quarter of the picture.
        var part = new UiRect(r.X + n.X * r.Width, r.Y + n.Y * r.Height, n.Width * r.Width, n.Height * r.Height);
        if (!textured && item.IsAxisAligned)
        {
            var b = Bounds(item, part);
            RoundedRect(new Rectangle(b.X, b.Y, b.Width, b.Height), img.CornerRadius * Average(item.PixelScale), rc);
            return;
        }
        Quad(textured ? tex.Id : Rlgl.GetTextureIdDefault(), item, part, n, map, rc);
    }

    /// <summary>How a quad's normalised corners (y up) map into its texture: a whole image file, or an atlas cell stored bottom up.</summary>
    private readonly record struct UvMap(bool InAtlas, IconAtlas.Cell Cell);

    /// <summary>
    /// Finds the texture and its mapping for a sprite. An icon name wins over a texture name, and a
    /// failed icon lookup does not fall back to the texture.
    /// </summary>
    private bool TextureFor(Sprite? sprite, out Texture2D tex, out UvMap map)
    {
        tex = default;
        map = default;
        if (sprite == null) return false;
        if (sprite.Icon.Length > 0)
        {
            if (_icons == null || !_icons.TryGet(sprite.Icon, out tex, out var cell)) return false;
            map = new UvMap(true, cell);
            return true;
        }
        if (sprite.Texture.Length == 0) return false;
        if (!_textures.TryGetValue(sprite.Texture, out var cached))
        {
            string? path = ContentFiles.Find(sprite.Texture);
            if (path == null) Log.Warning($"UI texture '{sprite.Texture}' was not found in the content folder.");
            else
            {
                var t = R.LoadTexture(path);
                if (t.Id == 0) Log.Warning($"UI texture '{sprite.Texture}' could not be read as an image.");
                else
                {
                    // Trilinear filtering blends between mipmap levels, so they must exist first;
                    // the call updates the texture struct, hence the ref.
                    R.GenTextureMipmaps(ref t);
                    R.SetTextureFilter(t, TextureFilter.Trilinear);
                    cached = t;
                }
            }
            // Stored on failure too, with null, which is what stops the repeated lookups.
            _textures[sprite.Texture] = cached;
        }
        if (cached is not Texture2D found) return false;
        tex = found;
        return true;
    }

    /// <summary>
    /// Two opposite corners are enough only because callers pass axis-aligned items. Min and Max
    /// reorder them, since local y runs up and screen y runs down.
    /// </summary>
    private static UiRect Bounds(in UiDrawItem item, UiRect local)
    {
        Vector2 a = item.ToScreenPoint(local.Min), b = item.ToScreenPoint(local.Max);
        return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>A textured quad for a local rectangle, with normalised texture coordinates (y up).</summary>
    private static void Quad(uint texture, in UiDrawItem item, UiRect local, UiRect uv, UvMap map, RColor c)
    {
        Vector2 tl = item.ToScreenPoint(new(local.X, local.Y + local.Height));
        Vector2 bl = item.ToScreenPoint(new(local.X, local.Y));
        Vector2 br = item.ToScreenPoint(new(local.X + local.Width, local.Y));
        Vector2 tr = item.ToScreenPoint(new(local.X + local.Width, local.Y + local.Height));
        Vector2 uvTl = Uv(new(uv.X, uv.Y + uv.Height), map), uvBl = Uv(new(uv.X, uv.Y), map);
        Vector2 uvBr = Uv(new(uv.X + uv.Width, uv.Y), map), uvTr = Uv(new(uv.X + uv.Width, uv.Y + uv.Height), map);

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // Keeps one winding on screen so that back-face culling does not drop the quad. With
        // corners (0,0), (0,10) and (10,10) the cross product is -100 and the usual order is used;
        // a mirrored item gives a positive value and the reverse order.
        if (Cross(bl - tl, br - tl) <= 0f)
        {
            V(tl, uvTl); V(bl, uvBl); V(br, uvBr); V(tr, uvTr);
        }
        else
        {
            V(tl, uvTl); V(tr, uvTr); V(br, uvBr); V(bl, uvBl);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A fan of triangles over normalised points of a local rectangle (the first point is the hub).</summary>
    private static void Fan(uint texture, UiDrawItem item, UiRect local, List<Vector2> pts, UvMap map, RColor c)
    {
        Vector2 Screen(Vector2 n) => item.ToScreenPoint(new(local.X + n.X * local.Width, local.Y + n.Y * local.Height));
        // Quads with a repeated corner: a change of draw mode would drop the texture in the batch.
        Rlgl.CheckRenderBatchLimit(4 * pts.Count);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Vector2 hub = Screen(pts[0]), hubUv = Uv(pts[0], map);
        // Each step makes one triangle from the hub and two neighbouring points: 6 points give 4
        // triangles, or 16 vertices, within the 24 reserved above.
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            Vector2 a = Screen(pts[i]), b = Screen(pts[i + 1]);
            Vector2 ua = Uv(pts[i], map), ub = Uv(pts[i + 1], map);
            // Positions and texture coordinates swap together; swapping only the points would fix
            // the winding but distort the picture.
            if (Cross(a - hub, b - hub) > 0f) { (a, b) = (b, a); (ua, ub) = (ub, ua); }
            V(hub, hubUv); V(a, ua); V(b, ub); V(b, ub);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Image files have their first row at v = 0, so y is flipped: the top left corner (0, 1) maps
    /// to (0, 0). Atlas cells need no flip, only scaling and moving into the cell.
    /// </summary>
    private static Vector2 Uv(Vector2 n, UvMap map)
        => map.InAtlas ? new(map.Cell.U + n.X * map.Cell.Width, map.Cell.V + n.Y * map.Cell.Height) : new(n.X, 1f - n.Y);

    private static void V(Vector2 p, Vector2 uv)
    {
        // The coordinate must be set before the vertex, which takes whatever is current when it is
        // added.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ---- text

    private sealed class TextCache
    {
        public int Version = -1;
        public int FontSize;
        /// <summary>
        /// In pixels at the font's loaded size, not on screen, as are the widths below.
        /// </summary>
        public float WrapWidth = -1f;
        /// <summary>
        /// Zero-terminated UTF-8, one array per line; entry i belongs to entry i of the widths.
        /// </summary>
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
    }

    private unsafe void DrawText(in UiDrawItem item, UiText t, float textScale)
    {
        var col = t.DrawColor;
        if (col.A <= 0f || t.Content.Length == 0) return;
        Vector2 scale = item.PixelScale;
        float px = t.FontSize * scale.Y * textScale;
        if (px < 2f) return;
        var font = Fonts.For(px);
        float rectW = item.LocalRect.Width * scale.X, rectH = item.LocalRect.Height * scale.Y;
        // Ratio of wanted to loaded size. For 40 pixels the shipped font is used at 48, so k is
        // about 0.83 and a 300 pixel rectangle wraps at 360 font pixels.
        float k = px / font.BaseSize;
        float wrap = t.Wrap ? rectW / k : 0f;

        if (t.BackendData is not TextCache cache) t.BackendData = cache = new TextCache();
        // Layout is redone only when the text's version, the loaded font size or the wrap width
        // changes. The half pixel of slack stops tiny size changes from rebuilding it every frame.
        if (cache.Version != t.Version || cache.FontSize != font.BaseSize || (t.Wrap && MathF.Abs(cache.WrapWidth - wrap) > 0.5f))
            Rebuild(cache, t, font, wrap);

        float lineH = px * t.LineSpacing;
        // The last line counts its own height, not the spacing: three lines of 20 pixels at
        // spacing 1.2 take 2 * 24 + 20 = 68.
        float total = (cache.Lines.Count - 1) * lineH + px;
        float y0 = t.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => 0f,
            TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => (rectH - total) * 0.5f,
            _ => rectH - total,
        };
        int column = t.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => 0,
            TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => 1,
            _ => 2,
        };
        Vector2 topLeft = item.ScreenTopLeft;
        float rot = item.RotationDegrees;
        var rc = ToRl(col);
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(rc.A * 0.45f));
        for (int i = 0; i < cache.Lines.Count; i++)
        {
            float w = cache.Widths[i] * k;
            float x = column == 0 ? 0f : column == 1 ? (rectW - w) * 0.5f : rectW - w;
            var offset = new Vector2(x, y0 + i * lineH);
            // Even an empty line holds its terminator, so the pinned pointer is not null.
            fixed (byte* p = cache.Lines[i])
            {
                // Raylib turns text about the given position and subtracts the origin, so the
                // negated offset makes the lines rotate together about the item's top left. The
                // shadow moves the position instead, so it falls straight down the screen at any
                // angle.
                if (t.Shadow) R.DrawTextPro(font, (sbyte*)p, topLeft + new Vector2(0f, MathF.Max(1f, px * 0.06f)), -offset, rot, px, 0f, shadow);
                R.DrawTextPro(font, (sbyte*)p, topLeft, -offset, rot, px, 0f, rc);
            }
        }
    }

    private static unsafe void Rebuild(TextCache cache, UiText t, Font font, float wrapWidth)
    {
        cache.Lines.Clear();
        cache.Widths.Clear();
        cache.Version = t.Version;
        cache.FontSize = font.BaseSize;
        cache.WrapWidth = wrapWidth;
        foreach (var raw in t.Content.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (wrapWidth <= 0f) { AddLine(cache, raw, font); continue; }
            var words = raw.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // A word is checked only when the line already has text, so one wider than the
                // limit gets its own line and is not split. If two words fit, "aa bb cc" becomes
                // "aa bb" and "cc".
                if (line.Length > 0 && Measure(candidate, font) > wrapWidth)
                {
                    AddLine(cache, line.ToString(), font);
                    line.Clear().Append(word);
                }
                else line.Clear().Append(candidate);
            }
            // Adds what is left over, and for an empty source line an empty entry, which keeps
            // blank lines in the layout.
            AddLine(cache, line.ToString(), font);
        }
    }

    private static void AddLine(TextCache cache, string line, Font font)
    {
        cache.Lines.Add(Utf8(line));
        cache.Widths.Add(Measure(line, font));
    }

    private static byte[] Utf8(string s)
    {
        // The extra byte stays zero and ends the string for raylib's C functions.
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        return b;
    }

    private static unsafe float Measure(string s, Font font)
    {
        if (s.Length == 0) return 0f;
        var bytes = Utf8(s);
        // Measured at the loaded size with zero letter spacing; DrawText must draw with the same
        // spacing, or alignment and wrapping would be off.
        fixed (byte* p = bytes) return R.MeasureTextEx(font, (sbyte*)p, font.BaseSize, 0f).X;
    }

    // ---- helpers

    private static float Average(Vector2 v) => (v.X + v.Y) * 0.5f;

    internal static RColor ToRl(UiColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
