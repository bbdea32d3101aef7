using System.Numerics;
using Hexisle.Platform;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Cameras;
using Hexisle.Platform.Raylib;
using Hexisle.Platform.Rendering;
using static Raylib_cs.Raylib;
using Color = Hexisle.Platform.Rendering.Color;
using RlImage = Raylib_cs.Image;

namespace Hexisle.Smoke.Tests;

[RequiresItsDisplay]
public sealed class DrawingTests : IDisposable
{
    private readonly string _shot = Path.Combine(Path.GetTempPath(), "hexisle-draw-" + Guid.NewGuid().ToString("N") + ".png");

    public void Dispose() { if (File.Exists(_shot)) File.Delete(_shot); }

    [DisplayFact]
    public void Faces_show_from_the_front_only_mirrored_or_not_and_plus_x_is_right_on_screen()
    {
        using var world = new World(1);
        var settings = world.GetSystem<RenderSettings>();
        settings.Background = Color.FromHex("#000080");
        var plane = Shapes.Plane(2f, 2f, Color.White);
        Material Flat(string hex) => new(hex, Color.FromHex(hex)) { Unlit = true };

        var right = MeshRenderer.Create("right, mirrored", plane, Flat("#FF0000"));
        right.Transform.Position = new Vector3(3f, 0f, 0f);
        right.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var left = MeshRenderer.Create("left", plane, Flat("#00FF00"));
        left.Transform.Position = new Vector3(-3f, 0f, 0f);
        var away = MeshRenderer.Create("facing down", plane, Flat("#FFFF00"));
        away.Transform.Position = new Vector3(0f, 0f, 3f);
        away.Transform.EulerAngles = new Vector3(180f, 0f, 0f);
        var translucent = MeshRenderer.Create("translucent", plane, Flat("#FFFFFF"));
        translucent.Transform.Position = new Vector3(0f, 0f, -3f);
        translucent.Tint = new Color(1f, 1f, 1f, 0.5f);

        ShootFromAbove(world, At =>
        {
            var r = At(right.Transform.Position);
            var g = At(left.Transform.Position);
            var hidden = At(away.Transform.Position);
            var half = At(translucent.Transform.Position);
            Assert.True(r.R > 200 && r.G < 50, $"the mirrored red plane should show at +x, on the right: {r}");
            Assert.True(g.G > 200 && g.R < 50, $"the green plane should show at -x, on the left: {g}");
            Assert.True(hidden.B > 100 && hidden.R < 50, $"a plane seen from behind is culled: {hidden}");
            Assert.InRange((int)half.R, 100, 160); // half white over navy
            Assert.True(At(new Vector3(3f, 0f, 0f)).R > At(new Vector3(-3f, 0f, 0f)).R);
        });
    }

    [DisplayFact]
    public void A_fill_shows_that_share_of_a_ring_clockwise_from_its_front_and_a_glimmer_brightens_a_band()
    {
        using var world = new World(1);
        world.GetSystem<RenderSettings>().Background = Color.FromHex("#000000");
        var disc = Shapes.Plane(2f, 2f, Color.White);
        Material Flat(string name) => new(name, Color.FromHex("#40A040")) { Unlit = true };

        var ring = MeshRenderer.Create("half filled", disc, Flat("ring"));
        ring.Transform.Position = new Vector3(-3f, 0f, 0f);
        ring.Material.SetFloat("_Fill", 0.5f);
        var shining = MeshRenderer.Create("glimmering", disc, Flat("pile"));
        shining.Transform.Position = new Vector3(3f, 0f, 0f);
        shining.Material.SetFloat("_Glimmer_Position", 0f);
        var plain = MeshRenderer.Create("plain", disc, Flat("plain"));
        plain.Transform.Position = new Vector3(0f, 0f, 3f);

        ShootFromAbove(world, At =>
        {
            var plainColour = At(plain.Transform.Position + new Vector3(0.5f, 0f, 0.5f));
            // Half filled: the +x half (a quarter turn clockwise from +z) keeps its colour, the -x half is dimmed.
            var filled = At(ring.Transform.Position + new Vector3(0.6f, 0f, 0.1f));
            var empty = At(ring.Transform.Position + new Vector3(-0.6f, 0f, 0.1f));
            Assert.True(Math.Abs(filled.G - plainColour.G) < 12, $"the filled half keeps its colour: {filled} against {plainColour}");
            Assert.True(empty.G < filled.G - 60, $"the unfilled half is dimmed: {empty} against {filled}");
            // The shine band crosses the middle of the mesh at position 0 and leaves its corners alone.
            var band = At(shining.Transform.Position + new Vector3(0.05f, 0f, -0.05f));
            var corner = At(shining.Transform.Position + new Vector3(0.8f, 0f, 0.8f));
            Assert.True(band.R > plainColour.R + 100, $"the band shines: {band} against {plainColour}");
            Assert.True(Math.Abs(corner.G - plainColour.G) < 12, $"away from the band the colour is the material's: {corner}");
        });
    }

    [DisplayFact]
    public void A_lit_face_and_the_fogged_sea_look_the_same_whether_their_material_has_an_effect_or_not()
    {
        // Materials with an effect property draw through the effects program, the others through the plain one
        // (or, wholly nearer than the fog's start, an unfogged one): sun, ambient and fog must come out the same.
        using (var world = new World(1))
        {
            var settings = world.GetSystem<RenderSettings>();
            settings.Background = Color.FromHex("#000000");
            settings.FogStart = 9f;
            settings.FogEnd = 30f;
            var plane = Shapes.Plane(2f, 2f, Color.White);
            MeshRenderer Put(string name, float x, float z, float tilt, bool effect, float y = 0f)
            {
                var m = new Material(name, Color.FromHex("#C08040"));
                if (effect) m.SetFloat("_Fill", 1f); // fully filled: the effect changes nothing
                var r = MeshRenderer.Create(name, plane, m);
                r.Transform.Position = new Vector3(x, y, z);
                r.Transform.EulerAngles = new Vector3(tilt, 0f, 0f);
                return r;
            }
            var plainToward = Put("plain, tilted one way", -3f, 3f, 35f, false);
            var effectToward = Put("effect, tilted one way", 3f, 3f, 35f, true);
            var plainAway = Put("plain, tilted the other way", -3f, -3f, -35f, false);
            var effectAway = Put("effect, tilted the other way", 3f, -3f, -35f, true);
            // 7 units below the camera, all of it nearer than the fog's start.
            var plainNear = Put("plain, short of the fog", -1.5f, 0f, 20f, false, 5f);
            var effectNear = Put("effect, short of the fog", 1.5f, 0f, 20f, true, 5f);

            ShootFromAbove(world, At =>
            {
                foreach (var (plain, effect) in new[] { (plainToward, effectToward), (plainAway, effectAway), (plainNear, effectNear) })
                {
                    var a = At(plain.Transform.Position);
                    var b = At(effect.Transform.Position);
                    Assert.True(Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3,
                        $"{plain.Name} {a} against {effect.Name} {b}");
                }
                var one = At(plainToward.Transform.Position);
                var other = At(plainAway.Transform.Position);
                Assert.True(Math.Abs(one.R - other.R) + Math.Abs(one.G - other.G) > 20, $"the sun lights the two tilts differently: {one} against {other}");
            });
        }

        // The plain program fogs per vertex, the effects program per pixel: the game's sea (big planes split into
        // cells), seen low across the whole fog ramp, must come out the same through both.
        var content = ContentSet.Load(Path.Combine(AppContext.BaseDirectory, "content"), GameTypes.Registry);
        var plainSea = ShootSea(content, effect: false);
        var effectSea = ShootSea(content, effect: true);
        int compared = 0, worst = 0;
        for (int y = 0; y < SeaShot; y += 3)
            for (int x = 0; x < SeaShot; x += 3)
            {
                var a = plainSea[y * SeaShot + x];
                var b = effectSea[y * SeaShot + x];
                if (a.R + a.G + a.B == 0 && b.R + b.G + b.B == 0) continue; // the black sky above the horizon
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                compared++;
            }
        Assert.True(compared > SeaShot * SeaShot / 30, $"only {compared} pixels of sea to compare");
        Assert.True(worst <= 2, $"the sea's colour differs by up to {worst} levels between the programs");
        // The ramp shows: near the camera the sea keeps its colour, towards the horizon it turns to the fog's.
        var near = plainSea[(SeaShot - 2) * SeaShot + SeaShot / 2];
        var far = plainSea[SeaShot / 4 * SeaShot + SeaShot / 2];
        Assert.True(far.R > near.R + 30, $"the far sea is fogged: {far} against {near}");
    }

    private const int SeaShot = 400;

    /// <summary>The content's sea in the content's light and fog, from 6 units up looking towards the horizon; the pixels row by row.</summary>
    private Raylib_cs.Color[] ShootSea(ContentSet content, bool effect)
    {
        using var world = new World(1);
        content.GetTemplate("gameplay/managers").Instantiate();
        world.GetSystem<RenderSettings>().Background = Color.FromHex("#000000");
        var sea = content.GetTemplate("tiles/water").Instantiate();
        if (effect)
            foreach (var r in sea.GetComponentsInChildren<MeshRenderer>()) r.Material.SetFloat("_Fill", 1f);
        var pixels = new Raylib_cs.Color[SeaShot * SeaShot];
        Shoot(world, new Vector3(0f, 6f, 0f), new Vector3(18f, 0f, 0f), SeaShot, (img, _) =>
        {
            for (int y = 0; y < SeaShot; y++)
                for (int x = 0; x < SeaShot; x++) pixels[y * SeaShot + x] = GetImageColor(img, x, y);
        });
        return pixels;
    }

    /// <summary>Draws three frames looking straight down from 12 units up (+z up on screen) and checks the last one's colours by world point.</summary>
    private void ShootFromAbove(World world, Action<Func<Vector3, Raylib_cs.Color>> check)
        => Shoot(world, new Vector3(0f, 12f, 0f), new Vector3(90f, 0f, 0f), 400, (img, brain) => check(p =>
        {
            Vector3 s = brain.WorldToScreen(p, new Vector2(400, 400));
            return GetImageColor(img, (int)s.X, (int)s.Y);
        }));

    /// <summary>Draws three square frames from a camera at that place and turn, and hands the last one over.</summary>
    private void Shoot(World world, Vector3 eye, Vector3 euler, int size, Action<RlImage, CameraBrain> check)
    {
        var cam = new SceneObject("shot").AddComponent<VirtualCamera>();
        cam.Transform.Position = eye;
        cam.Transform.EulerAngles = euler;
        var brain = world.FindSystem<CameraSystem>()?.Brain ?? new SceneObject("main").AddComponent<CameraBrain>();

        var options = new DesktopOptions { Width = size, Height = size, MaxFrames = 3, ScreenshotPath = _shot, ScreenshotFrame = 3 };
        Assert.Equal(DesktopHost.ExitOk, DesktopHost.Run(world, options));

        RlImage img = LoadImage(_shot);
        try { check(img, brain); }
        finally { UnloadImage(img); }
    }
}
