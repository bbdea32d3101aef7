/*
 * Exercises the money stacks: where their slots lie, how notes are received, taken and moved up,
 * and how a carried pile leans. A test adds its stack to the scene provided by MoneyScene, runs a
 * frame, fills the stack, and then steps simulated time so that the animations play out. Results
 * are read from the stack's events, its object list and the local positions of its notes. Handlers
 * are attached before the step that should raise them, since the tests count calls and record
 * their order.
 */
namespace Hexisle.Game.Tests.Collection;

public sealed class StackTests : MoneyScene
{
    /// <summary>
    /// Intensity is a plain field so that the test can switch the carrier between moving and still
    /// from one frame to the next.
    /// </summary>
    private sealed class Carrier : ShiftIntensitySource
    {
        public float Intensity;
        public override float ShiftIntensity => Intensity;
    }

    private static ObjectTravelAnimationSettings Hop(float duration = 0.5f) => new() { Duration = duration, RotationDuration = duration };

    /// <summary>
    /// X fills first, then z, then y, 0.3 apart, and each 3 by 3 layer is centred by taking 0.3 off
    /// x and z. Index 8 is column 2, row 2, layer 0, so (0.3, 0, 0.3); index 9 opens layer 1 at
    /// (-0.3, 0.3, -0.3).
    /// </summary>
    [Theory]
    [InlineData(0, -0.3f, 0f, -0.3f)]
    [InlineData(1, 0f, 0f, -0.3f)]
    [InlineData(3, -0.3f, 0f, 0f)]
    [InlineData(8, 0.3f, 0f, 0.3f)]
    [InlineData(9, -0.3f, 0.3f, -0.3f)]
    public void A_three_by_three_pile_fills_rows_then_layers_centred_on_its_origin(int index, float x, float y, float z)
    {
        var stack = On(new MoneyStack());
        Host.RunFrame();
        Near(new Vector3(x, y, z), stack.GetObjectPosition(index));
    }

    [Fact]
    public void A_received_note_counts_at_once_and_two_in_one_frame_take_the_next_two_slots()
    {
        var stack = On(new MoneyStack { _receiveAnimationSettings = Hop() }, position: new Vector3(5, 0, 5));
        Host.RunFrame();
        stack.InitializeWithObjects(NotesWorth(1, 1));
        var landed = new List<MoneyObject>();
        stack.OnObjectReceiveComplete += landed.Add;

        // Slots 0 and 1 are taken, so a and b must reserve 2 and 3 while still in the air. If
        // slots were counted from landed notes alone, both would aim at slot 2.
        MoneyObject a = Note(at: new Vector3(0, 2, 0)), b = Note(at: new Vector3(1, 2, 0));
        stack.ReceiveObject(a);
        stack.ReceiveObject(b);
        Assert.Equal(4, stack.ObjectCount());
        Assert.Empty(landed);

        // 0.6 s outlasts the 0.5 s hop. The positions compared are local to the stack, so its own
        // offset of (5, 0, 5) must not appear in them.
        Host.RunSeconds(0.6f);
        Assert.Equal([a, b], landed);
        Near(stack.GetObjectPosition(2), a.Transform.LocalPosition);
        Near(stack.GetObjectPosition(3), b.Transform.LocalPosition);
        Assert.Same(stack.Transform, a.Transform.Parent);
    }

    [Fact]
    public void Empty_stacks_give_nothing_and_still_announce_an_empty_handover()
    {
        var stack = On(new MoneyStack());
        Host.RunFrame();
        int single = 0;
        // Starts as null so that an event carrying an empty list can be told from no event at all.
        IReadOnlyList<MoneyObject>? every = null;
        stack.OnGiveObject += _ => single++;
        stack.OnGiveObjects += l => every = l;

        Assert.Null(stack.GetObject());
        Assert.Equal(0, single);
        Assert.Empty(stack.GetEveryObject());
        Assert.NotNull(every);
        Assert.Empty(every);
    }

    /// <summary>
    /// Column slots are 0.25 apart. With four notes placed and a fifth flying to slot 4, taking
    /// index 2 moves notes[3] to slot 2 (y 0.5) and redirects the flying note to slot 3 (y 0.75).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_from_the_middle_of_a_column_moves_the_ones_above_down_and_a_note_still_flying_lands_once(bool animate)
    {
        var column = On(new MoneySingleColumnStack { _receiveAnimationSettings = Hop(1f), _animateAdjustment = animate, _adjustAnimationSettings = Hop(0.2f) });
        Host.RunFrame();
        var notes = NotesWorth(1, 2, 3, 4);
        column.InitializeWithObjects(notes);
        var flying = Note(5, new Vector3(0, 3, 0));
        column.ReceiveObject(flying);
        int landings = 0;
        column.OnObjectReceiveComplete += n => { if (n == flying) landings++; };
        MoneyObject? given = null;
        column.OnGiveObject += n => given = n;

        Assert.Same(notes[2], column.GetObject(2));
        Assert.Same(notes[2], given);
        Assert.Equal([notes[0], notes[1], notes[3], flying], column.GetObjectList());
        // Without animation the adjustment is finished inside GetObject, which lands the flying
        // note early. The count is checked again after 1.5 s, longer than the 1 s hop, to show
        // that the abandoned flight does not land it a second time.
        if (!animate)
        {
            Assert.Equal(1, landings);
            Near(column.GetObjectPosition(2), notes[3].Transform.LocalPosition);
        }
        Host.RunSeconds(1.5f);
        Assert.Equal(1, landings);
        Near(new Vector3(0, 0.5f, 0), notes[3].Transform.LocalPosition);
        Near(new Vector3(0, 0.75f, 0), flying.Transform.LocalPosition);
        Assert.Empty(column._objectReceiveWaitlist);
    }

    [Fact]
    public void Randomized_jitter_repeated_on_x_is_shared_by_a_column_and_differs_between_columns()
    {
        var pile = On(new RandomizedMoneyStack
        {
            _positionOptions = new RandomVectorOptions
            {
                min = new Vector3(-0.05f),
                max = new Vector3(0.05f),
                randomize = new Vector3Bool(true, false, true),
                repeat = new Vector3Bool(true, false, false),
            },
        });
        Host.RunFrame();
        // Taking off the plain 3 by 3 layout, worked out independently below, leaves only the
        // random offset.
        Vector3 Jitter(int i) => pile.GetObjectPosition(i) - MultiColumnLayout(i);

        // Indices 0, 3, 6 and 9 (next layer) share x column 0; 1 and 4 share column 1.
        Near(Jitter(0), Jitter(3));
        Near(Jitter(0), Jitter(9));
        Near(Jitter(1), Jitter(4));
        Assert.NotEqual(Jitter(0), Jitter(1));
        Assert.Equal(0f, Jitter(0).Y);
        Assert.InRange(Jitter(0).X, -0.05f, 0.05f);
        Assert.Equal(Vector3.Zero, pile.GetObjectRotation(5));

        static Vector3 MultiColumnLayout(int i) => new(0.3f * (i % 3) - 0.3f, 0.3f * (i / 9), 0.3f * (i / 3 % 3) - 0.3f);
    }

    [Fact]
    public void A_carried_pile_leans_back_by_its_layer_while_still_and_hands_its_lean_to_the_sprung_joint_when_the_carrier_stops()
    {
        var carrierObject = new SceneObject("carrier");
        var carrier = carrierObject.AddComponent(new Carrier());
        var joint = new SceneObject("joint", carrierObject.Transform).Transform;
        var source = carrierObject.AddComponent(new ObjectStackShiftSource { _shiftIntensitySource = carrier, _shiftJoint = joint });
        var pile = carrierObject.AddComponent(new ShiftedMoneyStack { _xRows = 1, _zRows = 1 });
        Host.RunFrame();
        pile.InitializeWithObjects(NotesWorth(1, 1, 1));

        // Standing still from the start: the lean is the joint's rest height plus the correction.
        Host.RunFrame();
        // The joint was left at local height 0, so the whole 0.1 comes from the correction.
        Near(0.1f, source.ShiftMultiplier);
        // The expected z is -3 times the multiplier for all three layers: -0.3 here, and -1.8 for
        // the top note once the multiplier reaches 0.6.
        for (int layer = 0; layer < 3; layer++)
            Near(new Vector3(0, 0.3f * layer, -3f * 0.1f), pile.GetObjectList()[layer].Transform.LocalPosition);

        // Moving at full intensity for half a second builds a lean of 0.5; stopping hands it to the joint.
        carrier.Intensity = 1f;
        Host.RunSeconds(0.5f);
        Near(0.5f, source.ShiftMultiplier, 0.02f);
        carrier.Intensity = 0f;
        Host.RunFrame();
        // The lean becomes the joint's height and is read back with the correction added: 0.5 +
        // 0.1 = 0.6. The z tolerance below is 0.06 because an error of 0.02 in the multiplier is
        // scaled by 3.
        Near(0.5f, joint.LocalPosition.Y, 0.02f);
        Near(0.6f, source.ShiftMultiplier, 0.02f);
        Near(-1.8f, pile.GetObjectList()[2].Transform.LocalPosition.Z, 0.06f);
    }
}
