using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using R = Raylib_cs.Raylib;

namespace Hexisle.Platform.Raylib.Ui;

/// <summary>
/// The procedural icons images can show by name, drawn once into one texture of 256-pixel cells (one render
/// target and one mipmap pass for all of them: separate targets cost a noticeable part of start-up). White
/// icons take the image's colour as a tint; the resource icons carry their own colours.
/// </summary>
public sealed class IconAtlas : IDisposable
{
    private const int Size = 256;
    private const int Columns = 8;
    private Texture2D _texture;
    private bool _built;
    private readonly Dictionary<string, Cell> _icons = new(StringComparer.Ordinal);

    /// <summary>Where an icon sits in the atlas, in texture coordinates of the stored (bottom-up) image.</summary>
    public readonly record struct Cell(float U, float V, float Width, float Height);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, Action> Painters = new(StringComparer.Ordinal)
    {
        ["circle"] = () => R.DrawCircleV(C, 124f, White),
        ["ring"] = () => R.DrawRing(C, 106f, 124f, 0f, 360f, 128, White),
        ["rounded"] = () => R.DrawRectangleRounded(new Rectangle(6, 6, 244, 244), 0.35f, 16, White),
        ["arrow"] = PaintArrow,
        ["check"] = () => { R.DrawLineEx(new(48, 136), new(108, 196), 34f, White); R.DrawLineEx(new(96, 196), new(214, 68), 34f, White); R.DrawCircleV(new(102, 192), 17f, White); },
        ["cross"] = () => { R.DrawLineEx(new(60, 60), new(196, 196), 36f, White); R.DrawLineEx(new(196, 60), new(60, 196), 36f, White); },
        ["plus"] = () => { R.DrawRectangleRounded(new Rectangle(110, 40, 36, 176), 0.5f, 8, White); R.DrawRectangleRounded(new Rectangle(40, 110, 176, 36), 0.5f, 8, White); },
        ["minus"] = () => R.DrawRectangleRounded(new Rectangle(40, 110, 176, 36), 0.5f, 8, White),
        ["star"] = () => PaintStar(White),
        ["hex"] = () => { R.DrawPoly(C, 6, 120f, 30f, new RColor(96, 178, 88, 255)); R.DrawPoly(C, 6, 96f, 30f, new RColor(124, 204, 104, 255)); },
        ["wood"] = PaintWood,
        ["stone"] = PaintStone,
        ["coin"] = PaintCoin,
        ["money"] = PaintMoney,
        ["gem"] = PaintGem,
        ["xp"] = () => { R.DrawCircleV(C, 124f, new RColor(70, 120, 230, 255)); PaintStar(new RColor(255, 230, 120, 255), 0.7f); },
        ["lock"] = () => { R.DrawRing(new(128, 112), 50f, 74f, 180f, 360f, 48, White); R.DrawRectangle(54, 108, 24, 20, White); R.DrawRectangle(178, 108, 24, 20, White); R.DrawRectangleRounded(new Rectangle(38, 124, 180, 116), 0.25f, 8, White); },
        ["gear"] = PaintGear,
        ["sound"] = () => { PaintSpeaker(); R.DrawRing(new(120, 128), 70f, 88f, -50f, 50f, 32, White); R.DrawRing(new(120, 128), 104f, 122f, -50f, 50f, 32, White); },
        ["music"] = () => { R.DrawCircleV(new(92, 188), 40f, White); R.DrawRectangle(114, 40, 22, 150, White); R.DrawTriangle(new(136, 40), new(136, 96), new(206, 110), White); },
        ["vibration"] = () => { R.DrawRectangleRoundedLinesEx(new Rectangle(84, 36, 88, 184), 0.25f, 8, 16f, White); R.DrawRectangleRounded(new Rectangle(28, 84, 18, 88), 0.5f, 6, White); R.DrawRectangleRounded(new Rectangle(210, 84, 18, 88), 0.5f, 6, White); },
    };

    private static readonly Vector2 C = new(128f, 128f);
    private static readonly RColor White = new(255, 255, 255, 255);

    /// <summary>The names of every icon there is.</summary>
    public static IEnumerable<string> Names => Painters.Keys;

    /// <summary>Draws every icon; needs the window. Takes the atlas <see cref="PrepareAhead"/> made, if it is ready.</summary>
    public void Build()
    {
        if (_built) return;
        if (s_ahead is { Texture: { } ready })
        {
            s_ahead = null;
            _texture = ready;
        }
        else
        {
            var atlas = Paint();
            var image = R.LoadImageFromTexture(atlas.Texture);
            R.UnloadRenderTexture(atlas);
            R.ImageMipmaps(ref image);
            _texture = Upload(image);
        }
        foreach (var (name, cell) in Cells) _icons[name] = cell;
        _built = true;
        s_anyBuilt = true;
    }

    // Every icon's cell: fixed by the painters' order.
    private static IEnumerable<(string Name, Cell Cell)> Cells
    {
        get
        {
            int rows = (Painters.Count + Columns - 1) / Columns;
            float width = Columns * Size, height = rows * Size;
            int i = 0;
            foreach (var name in Painters.Keys)
            {
                int col = i % Columns, row = i / Columns;
                i++;
                // The stored image is bottom-up: screen row r of the target is texture row (height - r).
                yield return (name, new Cell(col * Size / width, 1f - (row + 1) * Size / height, Size / width, Size / height));
            }
        }
    }

    private static RenderTexture2D Paint()
    {
        var atlas = NewTarget();
        PaintCells(atlas, 0, Painters.Count);
        return atlas;
    }

    // A cleared target for every cell.
    private static RenderTexture2D NewTarget()
    {
        int rows = (Painters.Count + Columns - 1) / Columns;
        var atlas = R.LoadRenderTexture(Columns * Size, rows * Size);
        R.BeginTextureMode(atlas);
        R.ClearBackground(new RColor(255, 255, 255, 0));
        R.EndTextureMode();
        return atlas;
    }

    // Paints the icons from one index up to (not including) another into their cells.
    private static void PaintCells(RenderTexture2D atlas, int from, int to)
    {
        R.BeginTextureMode(atlas);
        int i = 0;
        foreach (var paint in Painters.Values)
        {
            int index = i++;
            if (index < from) continue;
            if (index >= to) break;
            int col = index % Columns, row = index / Columns;
            // Painters draw in a 256-pixel square from the origin: move it to the cell.
            Rlgl.PushMatrix();
            Rlgl.Translatef(col * Size, row * Size, 0f);
            paint();
            Rlgl.PopMatrix();
        }
        R.EndTextureMode();
    }

    // The driver's mipmap pass runs on the CPU under software rendering and is several times slower than
    // making the levels from the read-back image: they are made there and uploaded once.
    private static Texture2D Upload(Image image)
    {
        var texture = R.LoadTextureFromImage(image);
        R.UnloadImage(image);
        R.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    // The atlas made ahead of the first icon, a step a call: painted, read back, its levels made on a worker, uploaded.
    private sealed class Ahead
    {
        public RenderTexture2D? Target;
        public int Painted;
        public Task<Image>? Levels;
        public Texture2D? Texture;
    }

    private static Ahead? s_ahead;
    private const int IconsPerStep = 4;
    private static bool s_anyBuilt;

    /// <summary>
    /// Makes the atlas ahead of the first image that shows an icon (while a scene is being made, say), one piece a
    /// call, so no frame pays for all of it; true once it is ready (or an atlas was built already). Needs the window.
    /// </summary>
    public static bool PrepareAhead()
    {
        // An image showed an icon first and its atlas drew itself: whatever was begun here is not needed.
        if (s_anyBuilt)
        {
            DropPrepared();
            return true;
        }
        var ahead = s_ahead ??= new Ahead();
        if (ahead.Texture != null) return true;
        if (ahead.Target == null && ahead.Levels == null)
        {
            ahead.Target = NewTarget();
            return false;
        }
        // Painting every icon at once took 16-22 ms of one frame: a few a call.
        if (ahead.Target is { } painting && ahead.Painted < Painters.Count)
        {
            int to = Math.Min(Painters.Count, ahead.Painted + IconsPerStep);
            PaintCells(painting, ahead.Painted, to);
            ahead.Painted = to;
            return false;
        }
        if (ahead.Target is { } target)
        {
            var image = R.LoadImageFromTexture(target.Texture);
            R.UnloadRenderTexture(target);
            ahead.Target = null;
            ahead.Levels = Task.Run(() => { R.ImageMipmaps(ref image); return image; });
            return false;
        }
        if (!ahead.Levels!.IsCompleted) return false;
        ahead.Texture = Upload(ahead.Levels.GetAwaiter().GetResult());
        ahead.Levels = null;
        return true;
    }

    /// <summary>Forgets that an atlas was built, so the next <see cref="PrepareAhead"/> makes one again.</summary>
    internal static void ForgetBuilt() => s_anyBuilt = false;

    /// <summary>Frees an atlas made ahead that no layer took (the window is closing).</summary>
    public static void DropPrepared()
    {
        if (s_ahead is not { } ahead) return;
        s_ahead = null;
        if (ahead.Target is { } target) R.UnloadRenderTexture(target);
        if (ahead.Levels is { } levels) R.UnloadImage(levels.GetAwaiter().GetResult());
        if (ahead.Texture is { } texture) R.UnloadTexture(texture);
    }

    /// <summary>
    /// The atlas and the icon's cell in it (the image is stored bottom-up: flip V within the cell), or false for
    /// an unknown name (logged once). The first call draws the atlas, so it needs the window.
    /// </summary>
    public bool TryGet(string name, out Texture2D texture, out Cell cell)
    {
        if (!_built && Painters.ContainsKey(name)) Build();
        if (_built && _icons.TryGetValue(name, out cell)) { texture = _texture; return true; }
        if (_warned.Add(name)) Log.Warning($"Unknown UI icon '{name}'; known icons: {string.Join(", ", Painters.Keys)}.");
        texture = default;
        cell = default;
        return false;
    }

    private static void PaintArrow()
    {
        R.DrawTriangle(new(128, 14), new(24, 134), new(232, 134), White);
        R.DrawRectangle(90, 130, 76, 112, White);
    }

    private static void PaintStar(RColor colour, float scale = 1f)
    {
        var pts = new Vector2[12];
        pts[0] = C;
        for (int i = 0; i <= 10; i++)
        {
            float a = (-90f + i * 36f) * MathF.PI / 180f;
            float r = (i % 2 == 0 ? 124f : 52f) * scale;
            // Counter-clockwise on screen: walk the angles downwards.
            float aa = -a - MathF.PI;
            pts[i + 1] = C + new Vector2(MathF.Cos(aa), MathF.Sin(aa)) * r;
        }
        R.DrawTriangleFan(pts, pts.Length, colour);
    }

    private static void PaintWood()
    {
        var bark = new RColor(132, 84, 46, 255);
        var inner = new RColor(222, 176, 118, 255);
        var rings = new RColor(176, 124, 72, 255);
        R.DrawRectangleRounded(new Rectangle(20, 78, 196, 104), 0.4f, 12, bark);
        R.DrawRectangle(44, 104, 120, 10, new RColor(110, 68, 36, 255));
        R.DrawRectangle(64, 146, 110, 10, new RColor(110, 68, 36, 255));
        R.DrawCircleV(new(196, 130), 56f, bark);
        R.DrawCircleV(new(196, 130), 46f, inner);
        R.DrawRing(new(196, 130), 26f, 32f, 0f, 360f, 48, rings);
        R.DrawCircleV(new(196, 130), 10f, rings);
    }

    private static void PaintStone()
    {
        var dark = new RColor(110, 116, 126, 255);
        var mid = new RColor(150, 156, 166, 255);
        var light = new RColor(196, 202, 210, 255);
        R.DrawPoly(new(128, 140), 7, 112f, 12f, dark);
        R.DrawPoly(new(120, 132), 7, 92f, 12f, mid);
        R.DrawCircleV(new(96, 104), 26f, light);
    }

    private static void PaintCoin()
    {
        R.DrawCircleV(C, 124f, new RColor(201, 140, 22, 255));
        R.DrawCircleV(C, 104f, new RColor(250, 196, 54, 255));
        R.DrawRing(C, 80f, 90f, 0f, 360f, 64, new RColor(214, 152, 30, 255));
        R.DrawRectangleRounded(new Rectangle(112, 70, 32, 116), 0.5f, 8, new RColor(214, 152, 30, 255));
    }

    // Two banknotes fanned out, the front one with its round seal.
    private static void PaintMoney()
    {
        var dark = new RColor(44, 122, 69, 255);
        var back = new RColor(79, 175, 107, 255);
        var front = new RColor(108, 203, 131, 255);
        var pale = new RColor(217, 242, 196, 255);
        Rlgl.PushMatrix();
        Rlgl.Translatef(128f, 128f, 0f);
        Rlgl.Rotatef(-14f, 0f, 0f, 1f);
        R.DrawRectangleRounded(new Rectangle(-116, -78, 224, 130), 0.18f, 8, dark);
        R.DrawRectangleRounded(new Rectangle(-108, -70, 208, 114), 0.18f, 8, back);
        Rlgl.PopMatrix();
        Rlgl.PushMatrix();
        Rlgl.Translatef(128f, 146f, 0f);
        Rlgl.Rotatef(6f, 0f, 0f, 1f);
        R.DrawRectangleRounded(new Rectangle(-118, -66, 236, 132), 0.18f, 8, dark);
        R.DrawRectangleRounded(new Rectangle(-108, -56, 216, 112), 0.18f, 8, front);
        R.DrawCircleV(Vector2.Zero, 38f, pale);
        R.DrawCircleV(Vector2.Zero, 26f, dark);
        R.DrawCircleV(new(-78, 0), 12f, pale);
        R.DrawCircleV(new(78, 0), 12f, pale);
        Rlgl.PopMatrix();
    }

    private static void PaintGem()
    {
        var a = new RColor(60, 200, 170, 255);
        var b = new RColor(120, 240, 210, 255);
        R.DrawTriangle(new(128, 236), new(228, 96), new(28, 96), a);
        R.DrawTriangle(new(28, 96), new(228, 96), new(184, 36), b);
        R.DrawTriangle(new(28, 96), new(184, 36), new(72, 36), b);
    }

    private static void PaintGear()
    {
        for (int i = 0; i < 8; i++)
            R.DrawRectanglePro(new Rectangle(128, 128, 46, 44), new Vector2(23, 124), i * 45f, White);
        R.DrawRing(C, 40f, 96f, 0f, 360f, 64, White);
    }

    private static void PaintSpeaker()
    {
        R.DrawRectangle(28, 96, 52, 64, White);
        R.DrawTriangle(new(140, 36), new(60, 100), new(140, 220), White);
        R.DrawTriangle(new(60, 100), new(60, 156), new(140, 220), White);
    }

    public void Dispose()
    {
        if (_built) R.UnloadTexture(_texture);
        _built = false;
        _icons.Clear();
    }
}
