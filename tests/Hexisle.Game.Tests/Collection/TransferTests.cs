/*
 * Checks how notes change hands: flying into an absorber, being collected from a pile by a picker,
 * and being put into a stack from the pool. The small builders here set up an absorber, a pile
 * with its trigger box, or a picker that records the size of each pickup. Tests then move visitors
 * in and out of the trigger and step simulated time past the flight or shrink durations. NotesOut
 * is the shared check that notes have gone back to the pool, so a transfer that loses a note shows
 * up as a count above zero.
 */
using Hexisle.Platform.Physics;
using Hexisle.Platform.Tweening;

namespace Hexisle.Game.Tests.Collection;

public sealed class TransferTests : MoneyScene
{
    /// <summary>
    /// Closes the generic absorber over MoneyObject so that it can be added to a scene object; the
    /// behaviour under test is all inherited.
    /// </summary>
    private sealed class Absorber : AnimatedPooledObjectAbsorber<MoneyObject> { }

    private sealed class Picker : PooledObjectPicker<MoneyObject> { }

    private Absorber NewAbsorber(bool ownPoint, float radius)
    {
        var absorber = On(new Absorber { _duration = 0.3f, _rotationDuration = 0.3f, _receiveRadius = radius }, "absorber", new Vector3(3, 0, 0));
        // The turn and the scale of 2 make local and world coordinates differ, so a landing point
        // worked out in the wrong space would miss the values expected by the tests.
        absorber.Transform.Rotation = Rotations.FromEuler(new Vector3(0, 90, 0));
        absorber.Transform.LocalScale = new Vector3(2f);
        if (ownPoint) absorber._receivePoint = absorber.Transform;
        else
        {
            var point = new SceneObject("point", absorber.Transform).Transform;
            point.LocalPosition = new Vector3(1, 0.5f, 0);
            absorber._receivePoint = point;
        }
        return absorber;
    }

    /// <summary>
    /// When the receive point is the absorber's own transform, notes land exactly at its origin and
    /// the radius of 5 has no effect. With a separate point they spread over a flat disc of radius
    /// 0.5 around (1, 0.5, 0), measured in the absorber's local space.
    /// </summary>
    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 0.5f)]
    public void Absorbed_notes_land_at_the_receive_point_within_its_radius_then_go_back_to_the_pool(bool ownPoint, float radius)
    {
        var absorber = NewAbsorber(ownPoint, radius);
        Host.RunFrame();
        var landings = new List<Vector3>();
        // The position is taken inside the handler, because by the time the assertions run the
        // note has been returned to the pool.
        absorber.OnObjectReceiveComplete += n => landings.Add(n.Transform.LocalPosition);
        for (int i = 0; i < 12; i++) absorber.ReceiveObject(Note(at: new Vector3(i, 1, -2)));
        Assert.Equal(12, absorber.LandingCount);

        Host.RunSeconds(0.5f);
        Assert.Equal(12, landings.Count);
        Assert.Equal(0, NotesOut);
        Assert.Equal(0, absorber.LandingCount);
        foreach (var p in landings)
        {
            if (ownPoint) Near(Vector3.Zero, p);
            else
            {
                Near(0.5f, p.Y);
                // The extra 1e-4 allows for float rounding at the rim of the disc.
                Assert.True(new Vector2(p.X - 1f, p.Z).Length() <= 0.5f + 1e-4f, $"{p} is off the disc");
            }
        }
        // One landing clearly off the centre is enough to show that the radius is used; without
        // this, notes all landing on the point itself would pass.
        if (!ownPoint) Assert.Contains(landings, p => new Vector2(p.X - 1f, p.Z).Length() > 0.05f);
    }

    /// <summary>
    /// The refusal is a logged error carrying the scene object's name, and not an exception, so the
    /// call itself must return normally.
    /// </summary>
    [Fact]
    public void A_missing_object_is_refused_with_the_absorbers_name()
    {
        var absorber = On(new Absorber(), "Spot 3");
        Host.RunFrame();
        absorber.ReceiveObject(null!);
        Assert.Contains("Received object is null in object absorber Spot 3", Logs.Errors);
    }

    public static TheoryData<string> CutShort => new() { "tween killed", "animation cancelled", "absorber switched off", "scene ended" };

    /// <summary>
    /// Each case interrupts the 0.3 s flight after 0.1 s. The landing must still be reported once,
    /// or a listener adding up values would lose the note. The last 0.5 s would reveal a second
    /// landing from a tween that lived on.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutShort))]
    public void A_landing_cut_short_still_lands_and_returns_its_note(string how)
    {
        var absorber = NewAbsorber(true, 0f);
        Host.RunFrame();
        var note = Note(7);
        int landed = 0;
        absorber.OnObjectReceiveComplete += _ => landed++;
        absorber.ReceiveObject(note);
        Host.RunSeconds(0.1f);

        switch (how)
        {
            case "tween killed": Tweens.KillAll(); break;
            case "animation cancelled": note.CancelAnimation(false); break;
            case "absorber switched off": absorber.SceneObject.SetActive(false); Host.RunSeconds(0.5f); break;
            case "scene ended": Host.World.RegisterScene(9, new CodeScene("next", _ => { })); Host.World.LoadSceneNow(9); break;
        }
        Host.RunFrame();
        Assert.Equal(1, landed);
        Assert.Equal(0, absorber.LandingCount);
        // The pool count is left unchecked after a scene change; there only the landing and the
        // absorber's own count are verified.
        if (how != "scene ended") Assert.Equal(0, NotesOut);
        Host.RunSeconds(0.5f);
        Assert.Equal(1, landed);
    }

    private (CollectableMoneyStack pile, MoneyStack stack) Pile(bool autoPick = false)
    {
        var o = new SceneObject("pile");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f);
        box.IsTrigger = true;
        // The stack sits on a child object, so shrinking it leaves the pile's trigger box at full
        // size.
        var stack = new SceneObject("notes", o.Transform).AddComponent(new MoneyStack { _receiveAnimationSettings = new ObjectTravelAnimationSettings { Duration = 0.2f, RotationDuration = 0.2f } });
        var pile = o.AddComponent(new CollectableMoneyStack { _stack = stack, _autoPickOnStay = autoPick, _shrinkDuration = 0.5f });
        return (pile, stack);
    }

    private static (Picker picker, List<int> picked) NewPicker(string name, Vector3 at)
    {
        var o = Visitor(name, at);
        var picker = o.AddComponent(new Picker());
        var picked = new List<int>();
        // One entry per pickup, holding how many notes it carried, so an empty pickup is recorded
        // as 0 and differs from no pickup.
        picker.OnObjectsPicked += l => picked.Add(l.Count);
        return (picker, picked);
    }

    /// <summary>
    /// The picker is recorded on entry and the handover follows when the 0.5 s shrink ends. Leaving
    /// clears pile.Picker but does not stop the shrink under way, and its notes still go to the
    /// first picker. The scale must then be back at one, or the next notes would appear shrunken.
    /// </summary>
    [Fact]
    public void A_picker_takes_the_whole_pile_when_the_shrink_ends_even_after_leaving_and_a_second_picker_waits_its_turn()
    {
        var (pile, stack) = Pile();
        var (first, firstPicked) = NewPicker("first", new Vector3(10, 0, 0));
        var (second, secondPicked) = NewPicker("second", new Vector3(-10, 0, 0));
        Host.RunFrame();
        stack.InitializeWithObjects(NotesWorth(5, 5, 10));

        first.Transform.Position = Vector3.Zero;
        Host.RunFrame();
        Assert.Same(first, pile.Picker);
        Host.RunSeconds(0.2f);
        Assert.True(stack.Transform.LocalScale.X < 1f);
        second.Transform.Position = new Vector3(0.3f, 0, 0);
        Host.RunFrame();
        Assert.Same(first, pile.Picker);
        first.Transform.Position = new Vector3(10, 0, 0);
        Host.RunFrame();
        Assert.Null(pile.Picker);
        Host.RunSeconds(0.3f);
        Assert.Equal([3], firstPicked);
        Assert.Empty(secondPicked);
        Assert.Equal(Vector3.One, stack.Transform.LocalScale);
        Assert.Equal(0, NotesOut);

        // The second was inside while the first was recorded: only a fresh entry records it.
        second.Transform.Position = new Vector3(-10, 0, 0);
        Host.RunFrame();
        second.Transform.Position = Vector3.Zero;
        Host.RunSeconds(0.6f);
        Assert.Same(second, pile.Picker);
        // The pile was emptied by the first picker, so the second one's full cycle ends in a
        // pickup of 0 notes.
        Assert.Equal([0], secondPicked);
    }

    [Fact]
    public void An_empty_pickup_is_announced_and_a_pickup_returns_every_note()
    {
        var (picker, picked) = NewPicker("p", Vector3.Zero);
        int bound = 0;
        // The code event and the bindable event are counted separately, as both have to fire even
        // for an empty pickup.
        picker.ObjectsPickedEvent.AddListener(() => bound++);
        Host.RunFrame();
        picker.Pickup([]);
        Assert.Equal([0], picked);
        Assert.Equal(1, bound);

        picker.Pickup(NotesWorth(1, 2, 3));
        Assert.Equal(0, NotesOut);
        Assert.Equal(2, bound);
    }

    /// <summary>
    /// Entering an empty pile gives a pickup of 0 after the 0.5 s shrink. The note then needs 0.2 s
    /// to land and 0.5 s to shrink, which fits in the 0.8 s run. An exact [0, 1] also shows that
    /// staying on an empty pile does not repeat the empty pickup.
    /// </summary>
    [Fact]
    public void With_auto_pick_a_note_landing_while_the_picker_stays_is_handed_over_too()
    {
        var (pile, stack) = Pile(autoPick: true);
        var (picker, picked) = NewPicker("p", new Vector3(10, 0, 0));
        Host.RunFrame();
        picker.Transform.Position = Vector3.Zero;
        Host.RunSeconds(0.7f);
        Assert.Equal([0], picked);

        stack.ReceiveObject(Note(at: new Vector3(0, 3, 0)));
        Host.RunSeconds(0.8f);
        Assert.Equal([0, 1], picked);
        Assert.Equal(0, stack.ObjectCount());
    }

    /// <summary>
    /// The starting amount counts notes and not money: 4 gives four notes of value 5, already
    /// standing in their slots after one frame.
    /// </summary>
    [Fact]
    public void The_initializer_fills_its_stack_from_the_pool_at_start()
    {
        var o = new SceneObject("pile");
        var stack = o.AddComponent(new MoneyStack());
        o.AddComponent(new MoneyObjectStackInitializer { _startingAmount = 4 });
        Host.RunFrame();
        Assert.Equal(4, stack.ObjectCount());
        Assert.All(stack.GetObjectList(), n => Assert.Equal(5, n.Value));
        Near(stack.GetObjectPosition(3), stack.GetObjectList()[3].Transform.LocalPosition);
    }
}
