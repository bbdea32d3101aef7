/*
 * Builds a fixed hex-tile island in the current world and moves a character over it. Build creates
 * the objects in a set order: the tile step records each tile's top height in a dictionary, which
 * the later steps read to stand trees, rocks, the campfire and the player on the ground. At run
 * time Move stores a deflection on the mover, and the mover's update turns it into a step relative
 * to the camera and asks GroundHeight whether there is a tile under the new position. A constant
 * seed makes the layout repeatable, which tests that sample pixels rely on.
 */
using System.Numerics;
using Hexisle.Platform;
using Hexisle.Platform.Cameras;
using Hexisle.Platform.Rendering;

namespace Hexisle.Smoke.Tests.Fixtures;

/// <summary>
/// A small island built in code: hex tiles of sand and grass at a few heights in shallow and deep water,
/// trees, rocks, a campfire and a character followed by a camera: a known picture for the window tests.
/// </summary>
public sealed class DemoScene
{
    /// <summary>
    /// Distance from a tile's centre to a corner. Neighbouring centres lie sqrt(3) = 1.732 apart,
    /// and the meshes use 0.975 of the radius, which leaves a gap of about 0.04 between tiles.
    /// </summary>
    public const float TileRadius = 1f;
    public const float WaterLevel = 0.2f;
    public const int IslandRings = 4;

    /// <summary>
    /// Top height by axial coordinate, filled by BuildTiles for island tiles alone. A missing key
    /// means water, and the shallow shelf tiles are deliberately absent from it, so the character
    /// cannot walk onto them.
    /// </summary>
    private readonly Dictionary<(int Q, int R), float> _tileTops = new();

    /// <summary>
    /// Private so that instances come from Build, which fills the null! properties before it
    /// returns the scene.
    /// </summary>
    private DemoScene() { }

    public SceneObject Player { get; private set; } = null!;
    public DemoMover Mover { get; private set; } = null!;
    public VirtualCamera FollowCamera { get; private set; } = null!;
    public CameraBrain Brain { get; private set; } = null!;
    public WorldLabel Label { get; private set; } = null!;

    /// <summary>Steers the character: (0, 1) walks away from the camera, (1, 0) to its right; length is speed 0..1.</summary>
    public void Move(Vector2 deflection) => Mover.Deflection = deflection;

    /// <summary>Height of the ground at a point: the top of the tile there, or none over water.</summary>
    public float? GroundHeight(Vector3 p)
    {
        // The height of p is ignored; x and z alone choose the tile.
        var (q, r) = HexAt(p.X, p.Z);
        return _tileTops.TryGetValue((q, r), out float top) ? top : null;
    }

    /// <summary>
    /// Axial to world: a step in q moves 1.732 along x, and a step in r moves 0.866 along x and 1.5
    /// along z. So (1, 0) lies at x = 1.732 and (0, 1) at x = 0.866, z = 1.5. HexAt is the inverse
    /// and must change with it.
    /// </summary>
    public static Vector3 TileCenter(int q, int r) => new(MathF.Sqrt(3f) * TileRadius * (q + r * 0.5f), 0f, 1.5f * TileRadius * r);

    /// <summary>
    /// Number of tile steps from the centre tile. For (2, -1) it is (2 + 1 + 1) / 2 = 2, and for
    /// (1, 1) it is (1 + 1 + 2) / 2 = 2. The sum is always even, so the division is exact.
    /// </summary>
    public static int HexDistance(int q, int r) => (Math.Abs(q) + Math.Abs(r) + Math.Abs(q + r)) / 2;

    /// <summary>Axial coordinates of the pointy-topped tile containing a ground point.</summary>
    public static (int Q, int R) HexAt(float x, float z)
    {
        float fq = (MathF.Sqrt(3f) / 3f * x - z / 3f) / TileRadius;
        float fr = (2f / 3f * z) / TileRadius;
        // The third cube coordinate, chosen so that the three add up to zero; rounding each on its
        // own can break that sum.
        float fs = -fq - fr;
        float rq = MathF.Round(fq), rr = MathF.Round(fr), rs = MathF.Round(fs);
        float dq = MathF.Abs(rq - fq), dr = MathF.Abs(rr - fr), ds = MathF.Abs(rs - fs);
        // The coordinate that rounding moved furthest is recomputed from the other two. For fq =
        // 0.45, fr = 0.4, fs = -0.85 the rounded values 0, 0, -1 add up to -1; fq moved most, so
        // rq becomes 1 and the tile is (1, 0). When fs moved most nothing changes, since rs is not
        // returned.
        if (dq > dr && dq > ds) rq = -rr - rs;
        else if (dr > ds) rr = -rq - rs;
        return ((int)rq, (int)rr);
    }

    public static DemoScene Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // SceneObject constructors below take no world, so the one passed in must be current
        // before anything is built.
        world.MakeCurrent();
        var scene = new DemoScene();
        using (world.Batch()) scene.BuildObjects(world);
        return scene;
    }

    private void BuildObjects(World world)
    {
        // One generator is passed through tiles and then props. An extra draw, or a change in
        // their order, shifts every random value after it and so alters the picture.
        var rng = new Rng(7);
        var settings = world.GetSystem<RenderSettings>();
        settings.Background = Color.FromHex("#A8DCEB");
        settings.FogColor = Color.FromHex("#A8DCEB");
        settings.FogStart = 28f;
        settings.FogEnd = 75f;
        settings.AmbientSky = new Color(0.46f, 0.5f, 0.6f);
        settings.AmbientGround = new Color(0.3f, 0.27f, 0.24f);

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(52f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.84f);
        light.Intensity = 0.8f;

        // Most meshes carry their colours in their vertices, so a single white material serves
        // tiles, shelf, props and player. Sharing it lets equal meshes be drawn together; a
        // material per object would raise the draw calls that the window test limits.
        var white = new Material("Vertex colours", Color.White);
        BuildWater(white);
        // Must come before props, campfire and player, which read the tile heights. The last two
        // index the dictionary directly and would throw KeyNotFoundException.
        BuildTiles(white, rng);
        BuildProps(white, rng);
        BuildCampfire(white);
        BuildPlayer(white);
    }

    private static void BuildWater(Material white)
    {
        // A dark seabed under a translucent surface, with sand shelving under the shallows round the island.
        MeshRenderer.Create("Seabed", Shapes.Plane(400f, 400f, Color.White), new Material("Seabed", Color.FromHex("#12597A")))
            .Transform.Position = new Vector3(0f, -1.5f, 0f);
        var shelf = Shapes.HexPrism(TileRadius * 0.975f, 0.05f, Color.FromHex("#F5E2A0"), Color.FromHex("#C9AE74"));
        var ring = new SceneObject("Shallows");
        // The loops cover a square of axial coordinates wider than needed; the test inside keeps
        // just distance 5, the ring of 30 tiles around the island.
        for (int q = -IslandRings - 2; q <= IslandRings + 2; q++)
            for (int r = -IslandRings - 2; r <= IslandRings + 2; r++)
            {
                int d = HexDistance(q, r);
                if (d <= IslandRings || d > IslandRings + 1) continue;
                var tile = MeshRenderer.Create($"Shelf {q},{r}", shelf, white, ring.Transform);
                // WaterLevel - 0.2 puts the shelf's base at y = 0, so its 0.05 high top lies 0.15
                // below the water surface.
                tile.Transform.Position = TileCenter(q, r) + new Vector3(0f, WaterLevel - 0.2f, 0f);
            }
        var water = new Material("Water", Color.FromHex("#1F9CC4").WithAlpha(0.7f), transparent: true);
        MeshRenderer.Create("Water", Shapes.Plane(400f, 400f, Color.White), water).Transform.Position = new Vector3(0f, WaterLevel, 0f);
    }

    private void BuildTiles(Material white, Rng rng)
    {
        var dirt = Color.FromHex("#8C6A4A");
        var grass = new[]
        {
            Shapes.HexPrism(TileRadius * 0.975f, 0.55f, Color.FromHex("#7CC25A"), dirt, 0.05f),
            Shapes.HexPrism(TileRadius * 0.975f, 0.85f, Color.FromHex("#6DB452"), dirt, 0.05f),
            Shapes.HexPrism(TileRadius * 0.975f, 1.15f, Color.FromHex("#62A84B"), dirt, 0.05f),
        };
        // Runs parallel to the grass meshes: each entry must equal the height given to the prism
        // at the same index, or objects would float above the tile or sink into it.
        float[] grassTops = { 0.55f, 0.85f, 1.15f };
        var sand = Shapes.HexPrism(TileRadius * 0.975f, 0.38f, Color.FromHex("#E8CF8E"), Color.FromHex("#C4A46A"), 0.05f);
        var island = new SceneObject("Island");
        for (int q = -IslandRings; q <= IslandRings; q++)
            for (int r = -IslandRings; r <= IslandRings; r++)
            {
                int d = HexDistance(q, r);
                if (d > IslandRings) continue;
                // The outer ring is sand. One ring further in, about a quarter of the tiles are,
                // and the short-circuit means that a random number is drawn only for that ring.
                bool isSand = d == IslandRings || (d == IslandRings - 1 && rng.Value < 0.25f);
                Mesh mesh;
                float top;
                if (isSand) { mesh = sand; top = 0.38f; }
                else
                {
                    // Ground rises towards the middle: distance 0 or 1 gives level 2 or 1,
                    // distance 2 gives level 1 or 0, and beyond that level 0.
                    int level = d <= 1 ? (rng.Value < 0.6f ? 2 : 1) : d == 2 ? (rng.Value < 0.35f ? 1 : 0) : 0;
                    // The player's start tile is pinned to level 1, so its top is 0.85. The draw
                    // above still happens, which keeps the random sequence the same.
                    if (q == 0 && r == 0) level = 1;
                    mesh = grass[level];
                    top = grassTops[level];
                }
                var tile = MeshRenderer.Create($"Tile {q},{r}", mesh, white, island.Transform);
                tile.Transform.Position = TileCenter(q, r);
                // The slight variation goes into the renderer's tint, so all tiles keep the shared
                // material.
                float shade = rng.Range(0.93f, 1.05f);
                tile.Tint = new Color(shade, shade, shade);
                _tileTops[(q, r)] = top;
            }
    }

    private void BuildProps(Material white, Rng rng)
    {
        var bark = Color.FromHex("#7A5233");
        var pine = Shapes.Combine("Pine",
            new MeshPart(Shapes.Cylinder(6, 0.09f, 0.45f, bark), Vector3.Zero, Color.White),
            new MeshPart(Shapes.Cone(7, 0.5f, 0.75f, Color.FromHex("#2F7D46")), new Vector3(0f, 0.35f, 0f), Color.White),
            new MeshPart(Shapes.Cone(7, 0.38f, 0.6f, Color.FromHex("#3A8F50")), new Vector3(0f, 0.75f, 0f), Color.White),
            new MeshPart(Shapes.Cone(7, 0.25f, 0.45f, Color.FromHex("#46A05A")), new Vector3(0f, 1.1f, 0f), Color.White));
        var round = Shapes.Combine("Round tree",
            new MeshPart(Shapes.Cylinder(6, 0.08f, 0.6f, bark), Vector3.Zero, Color.White),
            new MeshPart(Shapes.Sphere(0.45f, Color.FromHex("#58AE3F"), 1), MeshPart.Pose(new Vector3(0f, 0.85f, 0f), new Vector3(0f, 20f, 0f), new Vector3(1f, 0.9f, 1f)), Color.White),
            new MeshPart(Shapes.Sphere(0.28f, Color.FromHex("#6ABF4B"), 1), new Vector3(0.25f, 1.1f, 0.1f), Color.White));
        var rock = Shapes.Sphere(0.35f, Color.FromHex("#9A9A94"), 0);
        var props = new SceneObject("Props");

        (int, int)[] treeTiles = { (1, -3), (2, -3), (3, -2), (-2, -1), (-3, 1), (-2, 2), (-1, 3), (0, 3), (2, 1), (3, -1), (-3, 3), (1, 2), (-1, -2) };
        foreach (var (q, r) in treeTiles)
        {
            // Fetches the ground height and skips coordinates that have no tile, as would happen
            // to some of them if IslandRings were made smaller.
            if (!_tileTops.TryGetValue((q, r), out float top)) continue;
            // The parity of q + r picks the tree shape; & 1 also works for negative sums, where %
            // 2 could give -1. So (1, -3) gets a pine and (2, -3) a round tree.
            var t = MeshRenderer.Create($"Tree {q},{r}", ((q + r) & 1) == 0 ? pine : round, white, props.Transform);
            // At most 0.3 from the centre, well inside the 0.84 from a tile's centre to its edge,
            // so the trunk stays on its tile.
            Vector2 jitter = rng.InsideUnitCircle() * 0.3f;
            t.Transform.Position = TileCenter(q, r) + new Vector3(jitter.X, top, jitter.Y);
            t.Transform.EulerAngles = new Vector3(0f, rng.Range(0f, 360f), 0f);
            float s = rng.Range(0.85f, 1.25f);
            t.Transform.LocalScale = new Vector3(s, s, s);
        }
        (int, int)[] rockTiles = { (3, 0), (-4, 2), (0, -3), (-1, 1), (4, -3) };
        foreach (var (q, r) in rockTiles)
        {
            if (!_tileTops.TryGetValue((q, r), out float top)) continue;
            var t = MeshRenderer.Create($"Rock {q},{r}", rock, white, props.Transform);
            Vector2 jitter = rng.InsideUnitCircle() * 0.25f;
            // The sphere's centre is just 0.08 above the ground, while its scaled half-height is
            // 0.21 to 0.315, so the rock looks embedded instead of resting on a point.
            t.Transform.Position = TileCenter(q, r) + new Vector3(jitter.X, top + 0.08f, jitter.Y);
            t.Transform.EulerAngles = new Vector3(rng.Range(-10f, 10f), rng.Range(0f, 360f), 0f);
            t.Transform.LocalScale = new Vector3(rng.Range(0.9f, 1.4f), rng.Range(0.6f, 0.9f), rng.Range(0.9f, 1.2f));
        }
    }

    private void BuildCampfire(Material white)
    {
        // A fixed tile at distance 1, which is grass for any seed; its top is 0.85 or 1.15
        // depending on the draw.
        const int q = 1, r = 0;
        float top = _tileTops[(q, r)];
        Vector3 at = TileCenter(q, r) + new Vector3(0.1f, top, -0.2f);
        var stone = Shapes.Sphere(0.1f, Color.FromHex("#8A8784"), 0);
        var logs = Shapes.Combine("Logs",
            new MeshPart(Shapes.Cylinder(5, 0.05f, 0.45f, Color.FromHex("#6B4428")), MeshPart.Pose(new Vector3(-0.2f, 0.06f, 0f), new Vector3(0f, 0f, -80f), Vector3.One), Color.White),
            new MeshPart(Shapes.Cylinder(5, 0.05f, 0.45f, Color.FromHex("#5E3B22")), MeshPart.Pose(new Vector3(0f, 0.06f, -0.2f), new Vector3(80f, 0f, 0f), Vector3.One), Color.White));
        var fire = new SceneObject("Campfire");
        fire.Transform.Position = at;
        // Eight stones in a circle and the logs are merged into one mesh, so the whole fire ring
        // is a single renderer. Centres at 0.04 with radius 0.1 sink the stones slightly into the
        // tile.
        var parts = Shapes.Combine("Fire ring", Enumerable.Range(0, 8).Select(i =>
            new MeshPart(stone, Shapes.Corner(i, 8) * 0.3f + new Vector3(0f, 0.04f, 0f), Color.White)).Append(new MeshPart(logs, Vector3.Zero, Color.White)).ToArray());
        MeshRenderer.Create("Fire ring", parts, white, fire.Transform).Transform.LocalPosition = Vector3.Zero;
        var flames = new SceneObject("Flames", fire.Transform);
        flames.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var e = flames.AddComponent<ParticleEmitter>();
        e.Rate = 30f;
        e.Lifetime = 0.8f;
        e.LifetimeRandom = 0.3f;
        e.Speed = 0.9f;
        e.SpeedRandom = 0.3f;
        e.Spread = 0.25f;
        e.ShapeRadius = 0.1f;
        e.Size = 0.16f;
        e.EndSizeFactor = 0.3f;
        e.Gravity = -0.4f;
        e.StartColor = new Color(1f, 0.78f, 0.25f, 0.95f);
        e.EndColor = new Color(0.9f, 0.25f, 0.1f, 0f);
        e.Additive = true;
    }

    private void BuildPlayer(Material white)
    {
        // The eyes sit at z = +0.18, which makes +z the model's front, the direction the mover
        // turns towards the walk.
        var body = Shapes.Combine("Character",
            new MeshPart(Shapes.Capsule(0.24f, 0.8f, Color.FromHex("#E8633A"), 10, 3), new Vector3(0f, 0.4f, 0f), Color.White),
            new MeshPart(Shapes.Box(new Vector3(0.5f, 0.1f, 0.36f), Color.FromHex("#4A5A8A")), new Vector3(0f, 0.3f, 0f), Color.White),
            new MeshPart(Shapes.Sphere(0.2f, Color.FromHex("#F2C9A0"), 1), new Vector3(0f, 0.98f, 0f), Color.White),
            new MeshPart(Shapes.Box(new Vector3(0.06f, 0.08f, 0.05f), Color.FromHex("#2B2B2B")), new Vector3(-0.08f, 0.98f, 0.18f), Color.White),
            new MeshPart(Shapes.Box(new Vector3(0.06f, 0.08f, 0.05f), Color.FromHex("#2B2B2B")), new Vector3(0.08f, 0.98f, 0.18f), Color.White),
            new MeshPart(Shapes.Cone(8, 0.2f, 0.12f, Color.FromHex("#F0D36A")), new Vector3(0f, 1.12f, -0.02f), Color.White));
        Player = new SceneObject("Player");
        Player.Transform.Position = TileCenter(0, 0) + new Vector3(0f, _tileTops[(0, 0)], 0f);
        // Turns the front to within 20 degrees of -z, the side the follow camera sits on, so the
        // face shows at the start.
        Player.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
        var model = MeshRenderer.Create("Model", body, white, Player.Transform);
        model.Transform.LocalPosition = Vector3.Zero;
        Mover = Player.AddComponent<DemoMover>();
        // The mover reads Scene as soon as it has a deflection, so it has to be set before the
        // first update that moves.
        Mover.Scene = this;
        Label = Player.AddComponent<WorldLabel>();
        Label.Text = "Islander";
        Label.Size = 0.32f;
        Label.Offset = new Vector3(0f, 1.55f, 0f);
        Label.Color = new Color(1f, 0.98f, 0.9f);

        var rig = new SceneObject("Follow camera");
        FollowCamera = rig.AddComponent<VirtualCamera>();
        FollowCamera.Follow = Player.Transform;
        FollowCamera.LookAt = Player.Transform;
        // Above the player and back along -z, so the camera looks towards +z and its right is +x.
        // The walking test depends on this.
        FollowCamera.FollowOffset = new Vector3(0f, 11f, -12.5f);
        FollowCamera.TrackedObjectOffset = new Vector3(0f, 0.5f, 0f);
        FollowCamera.FieldOfView = 40f;
        FollowCamera.FollowDamping = 0.3f;

        var main = new SceneObject("Main camera");
        Brain = main.AddComponent<CameraBrain>();
    }
}

/// <summary>Walks the demo character along a camera-relative deflection and keeps it on the island's tiles.</summary>
public sealed class DemoMover : Component
{
    public DemoScene Scene { get; set; } = null!;
    public Vector2 Deflection { get; set; }
    public float Speed { get; set; } = 3.5f;
    public float TurnDegreesPerSecond { get; set; } = 720f;

    protected override void OnUpdate()
    {
        Vector2 d = Maths.ClampLength(Deflection, 1f);
        // Below a length of 0.01 the input counts as none: the character keeps its place and
        // facing.
        if (d.LengthSquared() < 1e-4f) return;
        // Takes the camera's yaw and leaves out its downward tilt, so the direction stays level
        // and speed does not depend on the pitch. Without a main camera the deflection follows the
        // world axes.
        float yaw = CameraBrain.Main?.Transform.EulerAngles.Y ?? 0f;
        Vector3 dir = Vector3.Transform(new Vector3(d.X, 0f, d.Y), Rotations.FromEuler(0f, yaw, 0f));
        var t = Transform;
        Vector3 next = t.Position + dir * Speed * Time.DeltaTime;
        float? ground = Scene.GroundHeight(next);
        // With no tile under the next point the position stays as it was, which is what keeps the
        // character off the water; the turn below still happens, so it can face outwards at the
        // shore.
        if (ground is float g)
        {
            // Steps up or down between tiles at once: they are low enough to walk onto.
            t.Position = new Vector3(next.X, g, next.Z);
        }
        var goal = Rotations.LookRotation(Maths.NormalizeSafe(dir));
        // Limits the turn per update: at 720 degrees per second a half turn takes a quarter of a
        // second, whatever the frame rate.
        t.Rotation = Rotations.RotateTowards(t.Rotation, goal, TurnDegreesPerSecond * Time.DeltaTime);
    }
}
