/*
 * Runs a headless world frame by frame and checks which enter and exit calls trigger colliders
 * raise, who hears them and in what order. Box and Ball build objects that carry a Recorder, which
 * appends each call it hears to the shared Calls list. Take reads and empties that list, so an
 * assertion sees only the calls since the last Take. The tests therefore change colliders first,
 * run a frame and look afterwards; a Take left out makes the next one cover several frames.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Physics;

namespace Hexisle.Platform.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// SceneObject is given no world by the helpers, so the host has to exist before Box or Ball
    /// runs; the field initializer sees to that for each test.
    /// </summary>
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static because AddComponent creates the recorders, which leaves no place to hand them a list
    /// of their own.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>
    /// The list outlives the test instance, so calls left unread by an earlier test must be dropped
    /// here.
    /// </summary>
    public TriggerTests() { Calls.Clear(); }
    public void Dispose() => _host.Dispose();

    /// <summary>Writes "receiver+other" on enter and "receiver-other" on exit.</summary>
    private sealed class Recorder : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => Calls.Add($"{Name}+{other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Calls.Add($"{Name}-{other.Name}");
    }

    /// <summary>
    /// Size is the full edge length, centred on the position: size 2 at the origin has its faces at
    /// -1 and +1. The Recorder shares the object, so it hears for the collider but can stay live
    /// when only the collider is disabled.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<Recorder>();
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>
    /// Leaves the sphere a solid collider, so a ball is reported only through a trigger that it
    /// touches.
    /// </summary>
    private static SphereCollider Ball(string name, Vector3 at, float radius = 0.5f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<Recorder>();
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    private string[] Take()
    {
        // Copied before the clear, since clearing empties the very list the caller is about to
        // compare.
        var a = Calls.ToArray();
        Calls.Clear();
        return a;
    }

    [Fact]
    public void A_moving_collider_enters_once_while_inside_and_exits_when_it_leaves_both_sides_told()
    {
        Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // The odd 0.05 keeps the ball off the exact touching point. After step i the centre is at
        // -5.05 + 0.1 * (i + 1): -1.55 at step 34, -1.45 at step 35, then 1.45 at step 64 and 1.55
        // at step 65.
        var ball = Ball("ball", new Vector3(-5.05f, 0, 0));
        _host.RunFrame();
        Assert.Empty(Take());

        var seen = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            ball.Transform.Position += new Vector3(0.1f, 0, 0);
            _host.RunFrame();
            // The step number goes in front of each call, so a call that repeats while inside or
            // comes a frame late fails the comparison.
            seen.AddRange(Take().Select(c => $"{i}:{c}"));
        }
        // A ball of radius 0.5 touches the box (faces at +-1) from centre -1.5 to +1.5.
        Assert.Equal(new[] { "35:zone+ball", "35:ball+zone", "65:zone-ball", "65:ball-zone" }, seen);
    }

    [Fact]
    public void A_trigger_notices_colliders_that_never_move_and_a_resized_box_enters_and_exits()
    {
        Box("tree", new Vector3(1, 0, 0), Vector3.One);
        var rock = Box("rock", new Vector3(-1, 0, 0), Vector3.One);
        // Lets both solids come to rest before the trigger exists, so the contacts below cannot
        // come from their movement.
        _host.RunFrames(2);
        var reach = Box("reach", Vector3.Zero, Vector3.Zero, trigger: true);
        _host.RunFrame();
        Assert.Empty(Take());

        // Reach now spans x from -0.6 to 0.6, overlapping by 0.1 both the tree, which starts at
        // 0.5, and the rock, which ends at -0.5.
        reach.Size = new Vector3(1.2f, 1, 1);
        _host.RunFrame();
        Assert.Equal(new[] { "reach+tree", "tree+reach", "reach+rock", "rock+reach" }, Take());

        // The span becomes -0.1 to 1.1. The tree stays in contact throughout and so must raise
        // nothing.
        reach.Center = new Vector3(0.5f, 0, 0);          // now only reaches the tree
        _host.RunFrame();
        Assert.Equal(new[] { "reach-rock", "rock-reach" }, Take());

        reach.Size = Vector3.Zero;                       // a zero box is switched off even inside a collider
        // Puts the rock right over the centre of reach, so a zero box that still counted as a
        // point would raise an enter here.
        rock.Transform.Position = new Vector3(0.5f, 0, 0);
        _host.RunFrame();
        Assert.Equal(new[] { "reach-tree", "tree-reach" }, Take());
    }

    /// <summary>
    /// Each name needs its own case in the switch below. Without one nothing is removed, yet the
    /// default arm still expects an exit, and the test fails.
    /// </summary>
    public static TheoryData<string> Removals => new() { "collider disabled", "object deactivated", "object destroyed", "trigger disabled", "trigger object deactivated" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Leaving_the_world_while_overlapping_raises_exit_to_whoever_is_still_live(string how)
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Ball("ball", Vector3.Zero);
        _host.RunFrame();
        Assert.Equal(new[] { "zone+ball", "ball+zone" }, Take());

        switch (how)
        {
            case "collider disabled": ball.Enabled = false; break;
            case "object deactivated": ball.SceneObject.SetActive(false); break;
            case "object destroyed": SceneObject.Destroy(ball.SceneObject); break;
            case "trigger disabled": zone.Enabled = false; break;
            case "trigger object deactivated": zone.SceneObject.SetActive(false); break;
        }
        // More than one frame, so an exit raised again on a later frame would show up as an extra
        // call.
        _host.RunFrames(3);
        // What matters is where the Recorder sits: disabling a collider leaves it listening, while
        // deactivating or destroying its object silences that side and only the partner hears the
        // exit.
        string[] expected = how switch
        {
            "collider disabled" => new[] { "zone-ball", "ball-zone" },   // the recorder beside the collider is still live
            "object deactivated" or "object destroyed" => new[] { "zone-ball" },
            "trigger disabled" => new[] { "zone-ball", "ball-zone" },
            _ => new[] { "ball-zone" },
        };
        Assert.Equal(expected, Take());
        // Besides the calls, the pair itself must be gone from the world and not linger with a
        // collider that has left.
        Assert.Equal(0, _host.World.GetSystem<PhysicsWorld>().ContactCount);
    }

    [Fact]
    public void Coming_back_while_overlapping_raises_enter_again_and_toggling_within_a_frame_stays_balanced()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Ball("ball", Vector3.Zero);
        _host.RunFrame();
        Take();

        ball.Enabled = false;
        _host.RunFrame();
        Assert.Equal(new[] { "zone-ball", "ball-zone" }, Take());
        ball.Enabled = true;
        _host.RunFrame();
        Assert.Equal(new[] { "zone+ball", "ball+zone" }, Take());

        ball.SceneObject.SetActive(false);
        _host.RunFrame();
        ball.SceneObject.SetActive(true);
        _host.RunFrame();
        // Covers both frames, as nothing was taken in between. The inactive ball misses its own
        // exit, but both sides hear the new enter.
        Assert.Equal(new[] { "zone-ball", "zone+ball", "ball+zone" }, Take());

        // Off and on again before the step: the pair is closed and reopened in order, never entered twice.
        zone.Enabled = false;
        zone.Enabled = true;
        _host.RunFrame();
        Assert.Equal(new[] { "zone-ball", "ball-zone", "zone+ball", "ball+zone" }, Take());
    }

    [Fact]
    public void Random_toggling_and_moving_keeps_every_pair_alternating_and_in_step_with_the_geometry()
    {
        var zones = Enumerable.Range(0, 3).Select(i => Box($"z{i}", new Vector3(i * 2f, 0, 0), new Vector3(2, 2, 2), trigger: true)).ToArray();
        var balls = Enumerable.Range(0, 5).Select(i => Ball($"b{i}", new Vector3(i, 0, 0), 0.3f)).ToArray();
        // The zones can overlap one another, while the check below models only zone and ball
        // pairs.
        _host.World.GetSystem<PhysicsWorld>().TriggersDetectTriggers = false;
        // A fixed seed replays the same run, so the frame number in a failure message can be
        // reached again.
        var rng = new Random(7);
        // Pairs such as "z1:b3" whose enter has been heard and whose exit has not.
        var inside = new HashSet<string>();
        int enters = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Zones keep their recorders live (only the collider is switched), so their side hears every call.
                int pick = rng.Next(8);
                // Picks 0 to 4 are balls and 5 to 7 are zones, so a pick of 6 gives zones[1].
                var c = pick < 5 ? (Collider)balls[pick] : zones[pick - 5];
                switch (rng.Next(4))
                {
                    case 0: c.Enabled = !c.Enabled; break;
                    // The guard sends a zone that rolls 1 on to the default case, so it is moved
                    // and its object is never deactivated.
                    case 1 when pick < 5: c.SceneObject.SetActive(!c.SceneObject.ActiveSelf); break;
                    default: c.Transform.Position = new Vector3((float)rng.NextDouble() * 6f - 1f, (float)rng.NextDouble() * 2f - 1f, 0); break;
                }
            }
            // Now and then everything moves at once, so contacts are also found from the triggers' side.
            if (frame % 5 == 0)
                foreach (var b in balls) b.Transform.Position += new Vector3((float)rng.NextDouble() - 0.5f, 0, 0);
            _host.RunFrame();
            // Only the zones' side is followed, because a ball whose object is inactive does not
            // hear its exit and its own calls would not balance.
            foreach (var call in Take().Where(c => c.StartsWith('z')))
            {
                // Enter and exit must give the same key: "z1+b3" and "z1-b3" both become "z1:b3".
                string pair = call.Replace('+', ':').Replace('-', ':');
                // Add returns false for a pair already present and Remove for one that is absent,
                // which is how a doubled enter or a stray exit is caught.
                if (call.Contains('+')) { Assert.True(inside.Add(pair), $"second enter of {pair} at frame {frame}"); enters++; }
                else Assert.True(inside.Remove(pair), $"exit without enter of {pair} at frame {frame}");
            }
            // Worked out afresh from positions and enabled states, independently of the calls, to
            // give the pairs that should be open after this frame.
            var expected = new HashSet<string>();
            foreach (var z in zones)
            foreach (var b in balls)
            {
                if (!z.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
                // Per axis, how far the ball's centre lies beyond the zone's face; negative means
                // within. An offset of (1.2, 0.5, 0) gives (0.2, -0.5, -1), clamped to a gap of
                // 0.2, which is in contact. At (1.2, 1.25, 0) the gap to the edge is about 0.32,
                // which is not.
                Vector3 d = Vector3.Abs(b.Transform.Position - z.Transform.Position) - Vector3.One;
                if (Vector3.Max(d, Vector3.Zero).Length() <= 0.3f) expected.Add($"{z.Name}:{b.Name}");
            }
            Assert.True(expected.SetEquals(inside), $"frame {frame}: expected {string.Join(",", expected)} got {string.Join(",", inside)}");
        }
        // Without this the test would also pass on a run in which hardly anything touched.
        Assert.True(enters > 50, $"only {enters} enters: the run did not exercise the contacts");
    }

    [Fact]
    public void A_collider_flipped_between_trigger_and_solid_or_removed_and_added_again_still_counts_as_it_is_now()
    {
        // The world keeps its count of triggers as colliders change, not by a pass over all of them: a count
        // left too low would stop every trigger contact, one left too high would keep looking for them.
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var flip = Box("flip", new Vector3(20, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var ball = Ball("ball", new Vector3(10, 0, 0));
        _host.RunFrame();
        // The enabled triggers number two in the first frame, one after this change, none while
        // both colliders are off, and one again at the end.
        flip.IsTrigger = false;
        _host.RunFrame();
        flip.Enabled = false;
        zone.Enabled = false;
        _host.RunFrame();
        zone.Enabled = true;
        flip.Enabled = true;
        flip.IsTrigger = true;
        // Flipped there and back within one frame, so only the final solid state may count.
        flip.IsTrigger = false;
        _host.RunFrame();
        Assert.Empty(Take());
        ball.Transform.Position = Vector3.Zero;
        _host.RunFrame();
        // Sorted, so this test checks which calls arrive and leaves their order to others.
        Assert.Equal(new[] { "ball+zone", "zone+ball" }, Take().OrderBy(c => c).ToArray());
        // The boxes still overlap; turning the trigger solid is enough to close the contact, and
        // both sides are told.
        zone.IsTrigger = false;
        _host.RunFrame();
        Assert.Equal(new[] { "ball-zone", "zone-ball" }, Take().OrderBy(c => c).ToArray());
    }

    [Fact]
    public void Contacts_of_one_step_arrive_exits_first_then_in_creation_order()
    {
        // Despite its name this is created first, which is why its pairs come before those of
        // zone.
        var late = Box("late", new Vector3(10, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var early = Ball("early", new Vector3(-10, 0, 0));
        var zone = Box("zone", new Vector3(20, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var other = Ball("other", new Vector3(20, 0, 0));
        _host.RunFrame();
        // Drops the enter calls of zone and other, which start out together at 20.
        Take();

        early.Transform.Position = new Vector3(20, 0, 0);
        late.Transform.Position = new Vector3(20, 0, 0);
        // Ends the one open contact in the same frame that opens three new ones, so exits and
        // enters have to be ordered against each other.
        other.Transform.Position = new Vector3(-20, 0, 0);
        _host.RunFrame();
        Assert.Equal(new[]
        {
            "zone-other", "other-zone",
            "late+early", "early+late", "late+zone", "zone+late", "zone+early", "early+zone",
        }, Take());
    }

    /// <summary>
    /// Bit n of the mask stands for layer n, so 1 &lt;&lt; 5 accepts layer 5 and a mask of 0
    /// accepts not even layer 0. The constant is written out in full because plain Physics would
    /// mean this test's own namespace.
    /// </summary>
    public static TheoryData<int, int, bool> LayerCases => new()
    {
        { Hexisle.Platform.Physics.Physics.AllLayers, 5, true },
        { 1 << 5, 5, true },
        { 1 << 4, 5, false },
        { 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void A_trigger_reports_only_layers_in_its_mask(int mask, int layer, bool reported)
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        zone.Mask = mask;
        Ball("ball", Vector3.Zero, layer: layer);
        _host.RunFrame();
        Assert.Equal(reported, Take().Contains("zone+ball"));
    }

    [Fact]
    public void Changing_a_layer_or_mask_at_run_time_opens_and_closes_contacts()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        zone.Mask = 1 << 3;
        var ball = Ball("ball", Vector3.Zero, layer: 2);
        _host.RunFrame();
        Assert.Empty(Take());
        // Nothing moves in this test, so the contact has to follow from the layer change alone.
        ball.SceneObject.Layer = 3;
        _host.RunFrame();
        Assert.Equal(new[] { "zone+ball", "ball+zone" }, Take());
        zone.Mask = 1 << 2;
        _host.RunFrame();
        Assert.Equal(new[] { "zone-ball", "ball-zone" }, Take());
    }

    [Fact]
    public void Two_triggers_see_each_other_when_both_masks_agree_and_the_world_allows_it()
    {
        var physics = _host.World.GetSystem<PhysicsWorld>();
        var a = Box("a", Vector3.Zero, Vector3.One, trigger: true, layer: 1);
        var b = Box("b", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true, layer: 2);
        _host.RunFrame();
        Assert.Equal(new[] { "a+b", "b+a" }, Take());

        // The mask of b still accepts a, yet the pair closes for both: one refusing side is
        // enough.
        a.Mask = 1 << 1;    // a no longer sees b's layer
        _host.RunFrame();
        Assert.Equal(new[] { "a-b", "b-a" }, Take());

        // Restored so that only the world's switch can keep the pair apart; the boxes still
        // overlap by 0.4 after the move below.
        a.Mask = Hexisle.Platform.Physics.Physics.AllLayers;
        physics.TriggersDetectTriggers = false;
        b.Transform.Position += new Vector3(0.1f, 0, 0);
        _host.RunFrame();
        Assert.Empty(Take());
    }

    [Fact]
    public void Non_trigger_colliders_never_pair_and_colliders_of_one_object_ignore_each_other()
    {
        Box("wall", Vector3.Zero, Vector3.One);
        Ball("ball", Vector3.Zero);
        var both = Box("both", new Vector3(10, 0, 0), Vector3.One, trigger: true);
        // Sits on the trigger's own object, where a contact would be the object touching itself.
        both.SceneObject.AddComponent<SphereCollider>();
        _host.RunFrame();
        Assert.Empty(Take());
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_others_still_hear()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Ends up between two recorders on the same object, so "zone+ball" expected twice shows
        // that the receiver after the throwing one is still called.
        zone.SceneObject.AddComponent<Thrower>();
        zone.SceneObject.AddComponent<Recorder>();
        Ball("ball", Vector3.Zero);
        using var log = new LogCapture();
        _host.RunFrame();
        Assert.Equal(new[] { "zone+ball", "zone+ball", "ball+zone" }, Take());
        Assert.Single(log.Errors);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
