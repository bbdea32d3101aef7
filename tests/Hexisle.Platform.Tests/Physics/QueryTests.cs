/*
 * Checks the physics world's overlap and ray queries against scenes of colliders, and then that
 * repeated simulation and queries allocate nothing. Most query tests build objects through Make
 * and query with no frame run in between, so additions and changes of position, size or enabled
 * state must show at query time. Overlap queries fill a caller's buffer in creation order and
 * return a count, and Names reads just that many entries; a ray returns its nearest hit.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Physics;
using static Hexisle.Platform.Tests.Physics.GeometryTests;

namespace Hexisle.Platform.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PhysicsWorld _physics;
    /// <summary>
    /// Reused between queries, so entries past the returned count can be left over from an earlier
    /// one.
    /// </summary>
    private readonly Collider[] _buffer = new Collider[16];

    public QueryTests() { _physics = _host.World.GetSystem<PhysicsWorld>(); }
    public void Dispose() => _host.Dispose();

    private static T Make<T>(string name, Vector3 at, int layer = 0, Action<T>? setup = null) where T : Collider, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var c = o.AddComponent<T>();
        // Runs after the component is attached, so size and trigger changes made here reach a
        // collider that already belongs to its object.
        setup?.Invoke(c);
        return c;
    }

    private string[] Names(int count) => _buffer.Take(count).Select(c => c.Name).ToArray();

    /// <summary>One of each shape around the origin, created in the order d, a, c, b, t, far.</summary>
    private void Scene()
    {
        // The near five come to between 0.9 and 0.95 of the origin, so a radius of 1 touches them
        // and 0.85 none. As the names are not in alphabetical order, sorting by name would fail
        // the order checks.
        Make<SphereCollider>("d", new Vector3(0, 0, 1.4f));                                                  // reaches z 0.9
        Make<BoxCollider>("a", new Vector3(1.4f, 0, 0), layer: 3);                                          // face at x 0.9
        Make<CapsuleCollider>("c", new Vector3(-1.4f, 0, 0), setup: c => c.Direction = CapsuleAxis.Z);      // side at x -0.9
        Make<HexPrismCollider>("b", new Vector3(0, -1.05f, 0), setup: h => h.Height = 0.2f);                // top at y -0.95
        Make<BoxCollider>("t", new Vector3(0, 1.4f, 0), setup: b => b.IsTrigger = true);                   // face at y 0.9
        Make<BoxCollider>("far", new Vector3(30, 0, 0));
    }

    [Fact]
    public void Overlap_sphere_finds_every_shape_it_touches_in_creation_order_by_mask_and_trigger_flag()
    {
        Scene();
        Assert.Equal(new[] { "d", "a", "c", "b", "t" }, Names(_physics.OverlapSphere(Vector3.Zero, 1f, _buffer)));
        Assert.Empty(Names(_physics.OverlapSphere(Vector3.Zero, 0.85f, _buffer)));
        // The inverted mask drops a, on layer 3, and the flag drops the trigger t.
        Assert.Equal(new[] { "d", "c", "b" }, Names(_physics.OverlapSphere(Vector3.Zero, 1f, _buffer, ~(1 << 3), includeTriggers: false)));
        Assert.Equal(new[] { "a" }, Names(_physics.OverlapSphere(Vector3.Zero, 1f, _buffer, 1 << 3)));
    }

    [Fact]
    public void A_buffer_too_small_takes_the_first_colliders_and_reports_how_many_it_holds()
    {
        Scene();
        var small = new Collider[2];
        // Five colliders match, but the result is the number stored, not the number found; an
        // empty span therefore gives 0.
        Assert.Equal(2, _physics.OverlapSphere(Vector3.Zero, 1f, small));
        Assert.Equal(new[] { "d", "a" }, small.Select(c => c.Name));
        Assert.Equal(0, _physics.OverlapSphere(Vector3.Zero, 1f, Span<Collider>.Empty));
    }

    [Fact]
    public void Overlap_box_is_axis_aligned_and_sees_moves_and_switches_made_this_frame()
    {
        Scene();
        // A flat slab reaches only a and c; a cube of half 0.96 reaches everything near.
        Assert.Equal(new[] { "a", "c" }, Names(_physics.OverlapBox(Vector3.Zero, new Vector3(0.95f, 0.5f, 0.5f), _buffer)));
        Assert.Equal(new[] { "d", "a", "c", "b", "t" }, Names(_physics.OverlapBox(Vector3.Zero, new Vector3(0.96f), _buffer)));

        var a = _host.World.FindObject("a")!;
        // No frame runs before the next query: a has left, c is off and far has moved in, so stale
        // positions would give the wrong names.
        a.Transform.Position = new Vector3(5, 0, 0);
        _host.World.FindObject("c")!.GetComponent<CapsuleCollider>()!.Enabled = false;
        _host.World.FindObject("far")!.Transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(new[] { "far" }, Names(_physics.OverlapBox(Vector3.Zero, new Vector3(0.95f, 0.5f, 0.5f), _buffer)));
    }

    [Fact]
    public void Queries_cross_cell_borders_and_find_colliders_larger_than_the_grid()
    {
        Make<BoxCollider>("ground", new Vector3(0, -0.5f, 0), setup: b => b.Size = new Vector3(200, 1, 200));
        // The sphere is centred at x 1.99 and the query at 2.05, on opposite sides of x 2, so
        // looking up the sphere by its centre's cell alone could miss it.
        Make<SphereCollider>("edge", new Vector3(1.99f, 0.1f, 0), setup: s => s.Radius = 0.1f);
        _physics.CellSize = 1f;    // regrids what is already there
        Assert.Equal(new[] { "ground", "edge" }, Names(_physics.OverlapSphere(new Vector3(2.05f, 0.05f, 0), 0.1f, _buffer)));
        Assert.Equal(new[] { "ground" }, Names(_physics.OverlapSphere(new Vector3(90, 0, 90), 0.5f, _buffer)));
    }

    [Fact]
    public void Raycast_reports_the_nearest_hit_with_point_normal_and_distance()
    {
        Scene();
        Assert.True(_physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, out var hit));
        Assert.Equal("a", hit.Collider.Name);
        Assert.Equal(8.1f, hit.Distance, 4);
        Near(new Vector3(1.9f, 0, 0), hit.Point);
        Near(Vector3.UnitX, hit.Normal);

        // Straight down onto the hex top; a ray from inside the trigger does not hit it.
        Assert.True(_physics.Raycast(new Vector3(0, 1.4f, 0), new Vector3(0, -2, 0), out hit));
        Assert.Equal("b", hit.Collider.Name);
        // The direction passed has length 2, yet the distance is in world units: 1.4 + 0.95 =
        // 2.35.
        Assert.Equal(2.35f, hit.Distance, 4);
        Near(Vector3.UnitY, hit.Normal);

        // The capsule's side, then its cap end on.
        Assert.True(_physics.Raycast(new Vector3(-6, 0, 0.3f), Vector3.UnitX, out hit));
        Assert.Equal("c", hit.Collider.Name);
        Assert.Equal(4.1f, hit.Distance, 4);
        Near(-Vector3.UnitX, hit.Normal);
        Assert.True(_physics.Raycast(new Vector3(-1.4f, 0, -5), Vector3.UnitZ, out hit));
        Assert.Equal("c", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 4);
        Near(-Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// From y 5 the trigger's top at 1.9 is 3.1 away, just past the limit of 3, and b's top is 5.95
    /// away. The constant's full name is needed because plain Physics would mean this test
    /// namespace.
    /// </summary>
    public static TheoryData<string, float, int, bool, string?> RayFilters => new()
    {
        { "nearest", 100f, Hexisle.Platform.Physics.Physics.AllLayers, true, "t" },
        { "triggers skipped", 100f, Hexisle.Platform.Physics.Physics.AllLayers, false, "b" },
        { "too short", 3f, Hexisle.Platform.Physics.Physics.AllLayers, true, null },
        { "layer masked out", 100f, 1 << 7, true, null },
    };

    [Theory]
    [MemberData(nameof(RayFilters))]
    public void Raycast_filters_by_distance_mask_and_triggers(string name, float max, int mask, bool triggers, string? expected)
    {
        Scene();
        bool any = _physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, max, mask, triggers);
        Assert.True(expected == (any ? hit.Collider.Name : null), name);
    }

    [Fact]
    public void Raycast_walks_the_grid_to_far_colliders_and_finds_big_ground()
    {
        _physics.CellSize = 2f;
        Make<BoxCollider>("ground", new Vector3(0, -0.5f, 0), setup: b => b.Size = new Vector3(500, 1, 500));
        // The far sphere is made first, so returning the first match in creation order would fail;
        // near sits halfway along the same line.
        Make<SphereCollider>("far", new Vector3(-80, 3, 61));
        Make<SphereCollider>("near", new Vector3(-40, 3, 30.5f));
        Vector3 from = new(0, 3, 0), to = new(-80, 3, 61);
        Assert.True(_physics.Raycast(from, to - from, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        // Falling 50 along (0.1, -1, 0.2) moves x by 5 and z by 10, from (100, -100) to (105,
        // -90).
        Assert.True(_physics.Raycast(new Vector3(100, 50, -100), new Vector3(0.1f, -1, 0.2f), out hit));
        Assert.Equal("ground", hit.Collider.Name);
        Near(new Vector3(105, 0, -90), hit.Point, 1e-3f);
        Assert.False(_physics.Raycast(from, Vector3.UnitY, out _));
        // A zero direction is answered with no hit.
        Assert.False(_physics.Raycast(from, Vector3.Zero, out _));
    }

    [Fact]
    public void Queries_between_steps_see_a_collider_moved_or_added_far_outside_what_the_grid_held()
    {
        Make<SphereCollider>("home", Vector3.Zero);
        var wanderer = Make<SphereCollider>("wanderer", new Vector3(2, 0, 0));
        // Lets the world take in both spheres near the origin before one of them jumps 300 away.
        _host.RunFrame();
        wanderer.Transform.Position = new Vector3(300, 0, -200);
        Assert.True(_physics.Raycast(new Vector3(300, 10, -200), -Vector3.UnitY, out var hit));
        Assert.Equal("wanderer", hit.Collider.Name);
        Make<SphereCollider>("newcomer", new Vector3(-150, 40, 90));
        Assert.True(_physics.Raycast(new Vector3(-150, 40, 0), Vector3.UnitZ, out hit));
        Assert.Equal("newcomer", hit.Collider.Name);
        Assert.Equal(1, _physics.OverlapSphere(new Vector3(300, 0, -200), 1f, _buffer));
        // Moved back, the far corner is empty again, step or no step.
        wanderer.Transform.Position = new Vector3(2, 0, 0);
        Assert.False(_physics.Raycast(new Vector3(300, 10, -200), -Vector3.UnitY, out _));
        _host.RunFrame();
        // Asked again after a frame, so that the step itself cannot bring the old place back.
        Assert.False(_physics.Raycast(new Vector3(300, 10, -200), -Vector3.UnitY, out _));
        Assert.True(_physics.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("wanderer", hit.Collider.Name);
    }
}

public sealed class SteadyStateTests
{
    /// <summary>
    /// Counting keeps the callback free of allocation, which building strings or growing a list
    /// would not.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    [Fact]
    public void Once_warmed_up_a_repeating_scene_steps_and_queries_without_allocating()
    {
        using var host = new HeadlessHost();
        var physics = host.World.GetSystem<PhysicsWorld>();
        var rng = new Random(5);
        var movers = new List<(Transform T, Vector3 Home, int Phase)>();
        Counter? counter = null;
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject($"c{i}");
            var home = new Vector3((float)rng.NextDouble() * 40f, 0, (float)rng.NextDouble() * 40f);
            o.Transform.Position = home;
            movers.Add((o.Transform, home, rng.Next(60)));
            // Makes 30 trigger boxes, then 135 spheres and 135 hexes. Since ??= skips its right
            // side once counter is set, just the first box gets a Counter.
            if (i < 30)
            {
                var b = o.AddComponent<BoxCollider>();
                b.IsTrigger = true;
                b.Size = new Vector3(3, 1, 3);
                counter ??= o.AddComponent<Counter>();
            }
            else if (i % 2 == 0) o.AddComponent<SphereCollider>();
            else o.AddComponent<HexPrismCollider>();
        }
        var buffer = new Collider[32];
        void Frame(int f)
        {
            // The sine repeats after 60 frames, shifted by the object's phase, and swings 3 either
            // side of home. Enumerating the List directly uses a struct, so the loop adds no
            // allocation of its own.
            foreach (var (t, home, phase) in movers)
                t.Position = home + new Vector3(MathF.Sin((f + phase) * MathF.PI / 30f) * 3f, 0, 0);
            // Called directly, which leaves the rest of a host frame out of the measurement.
            physics.Simulate();
            physics.OverlapSphere(new Vector3(20, 0, 20), 5f, buffer);
            physics.Raycast(new Vector3(0, 0.05f, 20), Vector3.UnitX, out _);
        }
        // The warm-up passes through the same positions as the measured frames, so storage that
        // grows to fit has reached its size by then.
        for (int f = 0; f < 120; f++) Frame(f);   // two full cycles of the motion
        // Covers this thread's allocations alone, and is read again before the asserts so that
        // theirs do not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 120; f < 240; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without trigger contact, the zero below would say nothing about the enter callbacks.
        Assert.True(counter!.Enters > 0, "the motion never touched a trigger");
        Assert.Equal(0, allocated);
    }
}
