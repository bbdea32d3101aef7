/*
 * Runs navigation agents through frames of a headless host and reads back their paths, positions
 * and turns. xUnit builds a new instance for every test, so each has its own host, and the
 * constructor tells the navigation system which layers are ground and obstacle. A test lays
 * blocks, adds agents, usually gives them destinations, and then steps the host, since the plan is
 * there at once but the walking takes frames.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Navigation;
using Hexisle.Platform.Physics;

namespace Hexisle.Platform.Tests.Navigation;

public sealed class NavigationTests : IDisposable
{
    private const int GroundLayer = 0, ObstacleLayer = 1;
    private readonly HeadlessHost _host = new();
    private readonly NavigationWorld _nav;

    public NavigationTests()
    {
        _nav = _host.World.GetSystem<NavigationWorld>();
        _nav.GroundMask = 1 << GroundLayer;
        _nav.ObstacleMask = 1 << ObstacleLayer;
    }

    public void Dispose() => _host.Dispose();

    private static BoxCollider Block(string name, Vector3 center, Vector3 size, int layer = GroundLayer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    private static NavigationAgent Agent(Vector3 at)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = at;
        return o.AddComponent<NavigationAgent>();
    }

    /// <summary>
    /// Both halves are needed: an agent can be in range yet still moving, and a held one has zero
    /// velocity far from its goal. The remaining distance runs to the path's end, so a partial path
    /// can count as arrived too.
    /// </summary>
    private static bool Arrived(NavigationAgent a) => a.RemainingDistance <= a.StoppingDistance && a.Velocity.LengthSquared() == 0f;

    [Fact]
    public void An_agent_walks_around_an_obstacle_at_its_speed_and_arrives()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The wall fills x -0.5 to 0.5 and z -3 to 3. With the agent's radius of 0.3 the way round
        // is about 5.34 + 1.6 + 5.34 = 12.3, against 10 straight through.
        Block("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 6), ObstacleLayer);
        var a = Agent(new Vector3(-5, 0, 0));
        Assert.True(a.SetDestination(new Vector3(5, 0, 0)));
        Assert.True(a.PathComplete);
        float planned = a.RemainingDistance;
        Assert.InRange(planned, 11f, 13f);     // round the wall's end, not through it

        _host.RunFrame();
        Assert.InRange(a.Velocity.Length(), 3.49f, 3.51f);
        Assert.InRange(a.RemainingDistance, planned - 3.5f / 60f - 0.01f, planned - 3.5f / 60f + 0.01f);

        bool crossed = false;
        Assert.True(_host.RunUntil(() =>
        {
            var p = a.Transform.Position;
            // Or-ing keeps a single bad frame on record. The x limit adds the agent's radius to
            // the wall's half width; z uses the bare half length, so rounding the end is not
            // counted.
            crossed |= MathF.Abs(p.X) < 0.5f + 0.3f && MathF.Abs(p.Z) < 3f;
            return Arrived(a);
        }, 10f));
        Assert.False(crossed);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), a.Transform.Position) < 0.01f);
    }

    [Fact]
    public void It_halts_at_the_stopping_distance_and_a_stopped_agent_stays_put()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var a = Agent(new Vector3(-5, 0, 0));
        a.StoppingDistance = 2f;
        a.SetDestination(new Vector3(5, 0, 0));
        Assert.True(_host.RunUntil(() => Arrived(a), 10f));
        Assert.InRange(a.Transform.Position.X, 2.99f, 3.01f);

        var b = Agent(new Vector3(-5, 0, 5));
        // The stop holds the walk but not the plan: the path is there after 30 frames, and once
        // released, 30 more cover 1.75, from x -5 to about -3.25.
        b.IsStopped = true;
        b.SetDestination(new Vector3(5, 0, 5));
        _host.RunFrames(30);
        Assert.Equal(new Vector3(-5, 0, 5), b.Transform.Position);
        Assert.True(b.HasPath);
        b.IsStopped = false;
        _host.RunFrames(30);
        Assert.True(b.Transform.Position.X > -4f);
    }

    [Fact]
    public void Switching_ground_off_and_on_replans_the_walk_and_moving_characters_do_not_rebuild()
    {
        Block("west", new Vector3(-4, -0.5f, 0), new Vector3(4, 1, 4));
        var bridge = Block("bridge", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        Block("east", new Vector3(4, -0.5f, 0), new Vector3(4, 1, 4));
        bridge.Enabled = false;
        var a = Agent(new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(5, 0, 0));
        Assert.False(a.PathComplete);
        Assert.True(_host.RunUntil(() => Arrived(a), 5f));
        Assert.InRange(a.Transform.Position.X, -2.5f, -2f);   // the last cell of the west ground

        var hero = new SceneObject("hero").AddComponent<CharacterController>();
        // Read after the hero is added but before a frame runs, so a rebuild put off until the
        // next frame would show as well.
        int builds = _nav.BuildCount;
        for (int i = 0; i < 10; i++) { hero.Move(new Vector3(0.1f, -0.1f, 0)); _host.RunFrame(); }
        Assert.Equal(builds, _nav.BuildCount);

        bridge.Enabled = true;
        // No new destination is given, so the agent has to replan by itself. The x test is needed
        // because Arrived already holds at the end of the partial path and would end the run at
        // once.
        Assert.True(_host.RunUntil(() => a.Transform.Position.X > 4.9f && Arrived(a), 5f));
        Assert.True(a.PathComplete);
    }

    [Fact]
    public void It_turns_toward_its_way_no_faster_than_its_angular_speed_and_stands_when_already_there()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var a = Agent(Vector3.Zero);
        a.AngularSpeed = 90f;
        a.SetDestination(new Vector3(0, 0, -9));    // straight behind it, further than it walks while turning
        _host.RunFrame();
        // 90 degrees a second over 60 frames is 1.5 degrees a frame.
        Assert.InRange(Rotations.Angle(Quaternion.Identity, a.Transform.Rotation), 1.49f, 1.51f);
        _host.RunSeconds(2.1f);    // 180 degrees take 2 s at 90 per second
        Assert.InRange(Rotations.Angle(Rotations.LookRotation(-Vector3.UnitZ), a.Transform.Rotation), 0f, 0.5f);

        var b = Agent(new Vector3(3, 0, 3));
        Assert.True(b.SetDestination(new Vector3(3, 0, 3)));
        _host.RunFrame();
        Assert.True(Arrived(b));
    }

    [Fact]
    public void Crowded_agents_step_apart_pair_by_pair_each_pair_seeing_where_the_last_one_moved_them()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var a = Agent(Vector3.Zero);
        var b = Agent(Vector3.Zero);
        var c = Agent(new Vector3(0.4f, 0, 0));
        // Contact distance is 0.6, two radii. a and b part to -0.3 and 0.3; a to c is then 0.7, so
        // clear; b to c is 0.1, short by 0.5, so both give 0.25.
        _host.RunFrame();
        // a and b part along x; a, moved, is then clear of c; b is still in c's way and both give half.
        Assert.Equal(-0.3f, a.Transform.Position.X, 4);
        Assert.Equal(0.05f, b.Transform.Position.X, 4);
        Assert.Equal(0.65f, c.Transform.Position.X, 4);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(0f, x.Transform.Position.Z, 4));
    }
}
