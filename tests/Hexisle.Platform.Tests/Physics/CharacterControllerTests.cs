/*
 * Moves a capsule character against boxes and hex tiles and checks where it ends up, which
 * collision flags it reports and whether it is grounded. Some tests call Move directly, which
 * resolves the displacement and updates the grounded state within the call. Others attach a
 * Walker, which calls Move once per host frame and picks the downward part from the grounded state
 * the previous move left. Positions are those of the feet, and the ranges leave room for a small
 * gap between capsule and surface.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Physics;

namespace Hexisle.Platform.Tests.Physics;

public sealed class CharacterControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static BoxCollider Block(string name, Vector3 center, Vector3 size, Vector3 euler = default, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.Transform.EulerAngles = euler;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>A character whose pivot is at its feet: capsule of radius 0.5 and height 2.</summary>
    private static CharacterController Character(Vector3 feet)
    {
        var o = new SceneObject("hero");
        o.Transform.Position = feet;
        var c = o.AddComponent<CharacterController>();
        c.Center = new Vector3(0, 1, 0);
        return c;
    }

    /// <summary>Walks the way the game's direction controller does: no fall while grounded, else a full gravity drop per frame.</summary>
    private sealed class Walker : Component
    {
        /// <summary>
        /// A displacement for one frame, not a speed: 0.05 over 60 frames is 3 units.
        /// </summary>
        public Vector3 PerFrame;
        protected internal override void OnUpdate()
        {
            var c = GetComponent<CharacterController>()!;
            // With no fall while grounded, a walk stays on the ground only if a purely horizontal
            // Move keeps IsGrounded true.
            c.Move(PerFrame + new Vector3(0, c.IsGrounded ? 0f : -9.81f, 0));
        }
    }

    /// <summary>
    /// The Walker stays attached, so later RunFrames calls go on walking. A second Walk on the same
    /// character would add another Walker, and both would move it.
    /// </summary>
    private void Walk(CharacterController c, Vector3 perFrame, int frames)
    {
        c.SceneObject.AddComponent(new Walker { PerFrame = perFrame });
        _host.RunFrames(frames);
    }

    [Fact]
    public void Pushed_diagonally_into_a_wall_it_stops_at_the_face_and_slides_along_it()
    {
        // The wall's near face is at x 1, so a radius of 0.5 stops the feet at x 0.5, while z
        // keeps its full 1.
        Block("wall", new Vector3(1.5f, 1, 0), new Vector3(1, 4, 20));
        var c = Character(Vector3.Zero);
        var flags = c.Move(new Vector3(1, 0, 1));
        Assert.Equal(CollisionFlags.Sides, flags);
        Assert.InRange(c.Transform.Position.X, 0.49f, 0.501f);
        Assert.InRange(c.Transform.Position.Z, 0.99f, 1.001f);
        c.Move(new Vector3(3, 0, 0));
        Assert.InRange(c.Transform.Position.X, 0.49f, 0.501f);
    }

    [Theory]
    [InlineData(0f)]       // square onto the corner
    [InlineData(0.03f)]    // a hair to one side
    [InlineData(-0.03f)]
    public void Walking_square_into_a_corner_of_a_prop_it_rounds_the_corner_instead_of_wedging(float offset)
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // A box turned 45 degrees: one vertical edge points straight at the walker.
        Block("crate", new Vector3(0, 0.5f, 2), new Vector3(1, 1, 1), new Vector3(0, 45, 0));
        var c = Character(new Vector3(offset, 0, 0));
        // 120 frames of 0.05 make 6 units. The crate's near and far corners lie at z 1.29 and
        // 2.71, so passing z 3 means it got round, with slack for the detour.
        Walk(c, new Vector3(0, 0, 0.05f), 120);
        Assert.True(c.Transform.Position.Z > 3f, $"stuck at {c.Transform.Position}");
    }

    [Fact]
    public void Walking_square_into_a_flat_wall_it_stops_and_does_not_drift_sideways()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Block("wall", new Vector3(0, 1, 2), new Vector3(6, 2, 1));
        var c = Character(Vector3.Zero);
        // The face at z 1.5 less the radius gives z 1. The sideways give that helps at a corner
        // must not show here, so x stays 0 to three decimals.
        Walk(c, new Vector3(0, 0, 0.05f), 120);
        Assert.InRange(c.Transform.Position.Z, 0.98f, 1.001f);
        Assert.Equal(0f, c.Transform.Position.X, 3);
    }

    [Fact]
    public void It_lands_on_ground_stays_grounded_while_walking_and_leaves_the_ground_at_an_edge()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var c = Character(new Vector3(0, 3, 0));
        // The first frame asks for a fall of 9.81 and is stopped after 3; the second moves without
        // a fall and has to stay grounded.
        Walk(c, new Vector3(0.05f, 0, 0), 2);
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Transform.Position.Y, 0f, 0.01f);

        _host.RunFrames(60);
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Transform.Position.Y, 0f, 0.01f);
        // 2 + 60 frames of 0.05 are 3.1.
        Assert.InRange(c.Transform.Position.X, 3.09f, 3.11f);

        _host.RunFrames(60);   // past the edge at x 5 plus the radius: falls
        Assert.False(c.IsGrounded);
        Assert.True(c.Transform.Position.Y < -5f);
    }

    public static TheoryData<string, float> Drops => new()
    {
        { "thin box", 0.5f },
        { "thin box", 4f },
        { "pointy hex", 0.5f },
        { "flat hex", 9f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_full_gravity_drop_in_one_move_lands_on_thin_ground(string ground, float heightAbove)
    {
        // Both grounds are 0.1 thick with the top at y 0. From height 4 the drop would end at
        // -5.81, clear below, so checking just the end position would miss the floor; from 9 it
        // passes the top by 0.81.
        if (ground == "thin box") Block("floor", new Vector3(0, -0.05f, 0), new Vector3(2, 0.1f, 2));
        else
        {
            var tile = new SceneObject("tile").AddComponent<HexPrismCollider>();
            tile.Transform.Position = new Vector3(0, -0.05f, 0);
            tile.Height = 0.1f;
            tile.Orientation = ground == "flat hex" ? HexOrientation.FlatTop : HexOrientation.PointyTop;
        }
        var c = Character(new Vector3(0.3f, heightAbove, 0.2f));
        var flags = c.Move(new Vector3(0, -9.81f, 0));
        Assert.True((flags & CollisionFlags.Below) != 0);
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Transform.Position.Y, 0f, 0.01f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.45f, false)]
    public void It_walks_up_a_step_no_higher_than_its_step_offset(float stepHeight, bool climbs)
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The step rises at x 2. A climber covers 60 x 0.05 = 3 units; a refused one stops a
        // radius short, at 1.5. At height 0.45 the edge meets the capsule's rounded bottom, which
        // must not ride up over it.
        Block("step", new Vector3(3, stepHeight / 2f, 0), new Vector3(2, stepHeight, 4));
        var c = Character(new Vector3(0, 0.01f, 0));
        Walk(c, new Vector3(0.05f, 0, 0), 60);
        Vector3 p = c.Transform.Position;
        if (climbs)
        {
            Assert.InRange(p.X, 2.9f, 3.1f);
            Assert.InRange(p.Y, stepHeight, stepHeight + 0.01f);
        }
        else
        {
            Assert.InRange(p.X, 1.49f, 1.51f);    // held at the ledge's edge, not creeping up it
            Assert.InRange(p.Y, 0f, 0.01f);
        }
        Assert.True(c.IsGrounded);
    }

    [Fact]
    public void On_a_walkable_slope_it_stands_still_and_a_steep_one_is_a_wall()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Block("ramp", new Vector3(0, 0, 0), new Vector3(6, 1, 4), new Vector3(0, 0, 30));
        var c = Character(new Vector3(0, 3, 0));
        c.Move(new Vector3(0, -9.81f, 0));
        Assert.True(c.IsGrounded);
        Vector3 settled = c.Transform.Position;
        // The ball's centre is 0.5 + 0.5 from the ramp's middle plane, so 1 / cos 30 = 1.155 above
        // the origin; less the radius, the feet are at 0.655.
        Assert.InRange(settled.Y, 0.65f, 0.66f);     // the ball end rests r / cos 30 above the ramp's top, 0.5 / cos 30
        for (int i = 0; i < 60; i++) c.Move(new Vector3(0, -0.2f, 0));   // steady gravity pressing it down
        Assert.True(c.IsGrounded);
        Assert.True(Vector3.Distance(settled, c.Transform.Position) < 0.01f, $"crept from {settled} to {c.Transform.Position}");

        Block("cliff", new Vector3(10, 0, 0), new Vector3(6, 1, 4), new Vector3(0, 0, 60));
        // Starts clear of the ramp, which reaches x 2.85. Six units of walking would take it to x
        // 11, past the cliff's centre, if nothing held it.
        var climber = Character(new Vector3(5, 0.01f, 0));
        Walk(climber, new Vector3(0.05f, 0, 0), 120);
        Assert.True(climber.Transform.Position.Y < 0.5f, $"climbed to {climber.Transform.Position}");
    }

    [Fact]
    public void A_ceiling_stops_a_jump_and_is_reported_above()
    {
        Block("ceiling", new Vector3(0, 3.5f, 0), new Vector3(4, 1, 4));
        var c = Character(Vector3.Zero);
        // The head starts at y 2 and the ceiling's underside is at 3, so of the 2 asked for just 1
        // is granted.
        Assert.Equal(CollisionFlags.Above, c.Move(new Vector3(0, 2, 0)));
        Assert.InRange(c.Transform.Position.Y, 0.99f, 1.001f);
        Assert.False(c.IsGrounded);
    }

    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void OnTriggerEnter(Collider other) => Calls.Add($"+{other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Calls.Add($"-{other.Name}");
    }

    [Fact]
    public void Triggers_do_not_block_it_and_it_enters_and_leaves_them()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = Block("zone", new Vector3(2, 1.1f, 0), new Vector3(1, 2, 4), trigger: true);   // clear of the ground
        var heard = zone.SceneObject.AddComponent<Recorder>();
        var c = Character(new Vector3(0, 0.01f, 0));
        var hero = c.SceneObject.AddComponent<Recorder>();
        Walk(c, new Vector3(0.1f, 0, 0), 60);
        Assert.InRange(c.Transform.Position.X, 5.9f, 6.1f);
        // Exact lists catch a repeated enter while the hero is still inside, and the ground, which
        // the zone clears by 0.1, must not appear.
        Assert.Equal(new[] { "+hero", "-hero" }, heard.Calls);
        Assert.Equal(new[] { "+zone", "-zone" }, hero.Calls);
    }

    [Fact]
    public void Simple_move_falls_with_gravity_then_walks_at_its_speed()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var c = Character(new Vector3(0, 2, 0));
        _host.RunFrame();
        Assert.False(c.SimpleMove(Vector3.Zero));
        float firstDrop = 2f - c.Transform.Position.Y;
        // 9.81 / 60 / 60 is 0.0027, and half of that 0.0014, so the range fits either way of
        // adding up the first frame.
        Assert.InRange(firstDrop, 0.001f, 0.01f);     // one frame of gravity from rest
        for (int i = 0; i < 60 && !c.IsGrounded; i++) { _host.RunFrame(); c.SimpleMove(Vector3.Zero); }
        Assert.True(c.IsGrounded);
        float x = c.Transform.Position.X;
        // SimpleMove takes a speed per second where Move takes a displacement: 2 for 60 frames
        // gives 2 units. A frame is run before each call.
        for (int i = 0; i < 60; i++) { _host.RunFrame(); Assert.True(c.SimpleMove(new Vector3(2, 0, 0))); }
        Assert.InRange(c.Transform.Position.X - x, 1.99f, 2.01f);
        Assert.InRange(c.Velocity.X, 1.99f, 2.01f);
    }
}
