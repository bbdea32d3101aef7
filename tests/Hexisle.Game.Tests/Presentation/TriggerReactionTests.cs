/*
 * Tests what reacts to a trigger: animator bools, a scaling sign and the per-layer copies a holder
 * makes. The first two tests place a visitor inside a volume, step the Host, move the visitor away
 * and step again, so entry and exit come through simulated frames. The manual animator is driven
 * by Detector instead, which raises the events directly and needs no frame. FakeAnimator records
 * its calls as text, so the assertions check order and number as well as values.
 */
using Hexisle.Platform.Physics;
using static SimpleTrigger;

namespace Hexisle.Game.Tests.Presentation;

public sealed class TriggerReactionTests : SceneFixture
{
    private sealed class FakeAnimator : Component, IAnimatorView
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The id is the length of the name, so "isOpen" is recorded as 6 and "near" as 4.
        /// </summary>
        public int ParameterId(string name) => name.Length;
        public void SetBool(int parameterId, bool value) => Calls.Add($"{parameterId}={value}");
    }

    private sealed class Detector : TriggerEventsInvokerBase
    {
        public void Enter() => RaiseEnterEvent();
        public void Exit() => RaiseExitEvent();
    }

    /// <summary>
    /// Only changes the position; the exit is noticed when the Host next runs.
    /// </summary>
    private static void Leave(SceneObject o) => o.Transform.Position = new Vector3(50, 0, 0);

    [Fact]
    public void Trigger_animators_hold_their_bool_true_while_something_is_inside()
    {
        var trigger = Volume(new SimpleTrigger { _triggerType = TriggerType.Layer });
        var animator = trigger.SceneObject.AddComponent(new FakeAnimator());
        trigger.SceneObject.AddComponent(new TriggerAnimator { _animator = animator, _trigger = trigger, _triggerParameterName = "isOpen" });
        var ball = Visitor("ball", Vector3.Zero);
        // Entry needs a frame of its own: if the ball left before it, it would never have been
        // seen inside.
        Host.RunFrame();
        Leave(ball);
        Host.RunFrame();
        Assert.Equal(new[] { "6=True", "6=False" }, animator.Calls);

        var detector = new SceneObject("site").AddComponent(new Detector());
        var manualAnimator = detector.SceneObject.AddComponent(new FakeAnimator());
        var manual = detector.SceneObject.AddComponent(new TriggerAnimatorManual { _animator = manualAnimator, _trigger = detector, _triggerParameterName = "near" });
        detector.Enter();
        manual.Enabled = false;
        // This exit comes while the component is disabled and must leave no record. Only the
        // second one, after re-enabling, gives "4=False"; a component that kept listening would
        // record it twice.
        detector.Exit();
        manual.Enabled = true;
        detector.Exit();
        Assert.Equal(new[] { "4=True", "4=False" }, manualAnimator.Calls);
    }

    [Fact]
    public void An_interaction_animation_scales_up_on_entry_and_down_on_exit()
    {
        var trigger = Volume(new SimpleTrigger { _triggerType = TriggerType.Layer });
        var sign = Obj("sign");
        trigger.SceneObject.AddComponent(new InteractionTriggerAnimation { _simpleTrigger = trigger, _scaleTransform = sign });
        var ball = Visitor("ball", Vector3.Zero);
        Host.RunSeconds(0.3f);
        // The comparison is exact, so 0.3 simulated seconds must be enough for the scaling to
        // reach its end.
        Assert.Equal(new Vector3(4f), sign.LocalScale);
        Leave(ball);
        Host.RunSeconds(0.3f);
        Assert.Equal(new Vector3(3f), sign.LocalScale);
    }

    [Fact]
    public void A_multi_layer_holder_makes_one_trigger_copy_per_layer_of_its_mask()
    {
        var template = new CodeTemplate("layer trigger", parent =>
        {
            var o = new SceneObject("trigger", parent);
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            return o;
        });
        // Bits 3 and 8 are set, so two copies are expected. No frame is run before the assertions,
        // so adding the component must be enough to make them.
        var holder = new SceneObject("holder").AddComponent(new MultiLayerTriggerHolder { _layerMask = (1 << 3) | (1 << 8), _triggerTemplate = template });

        var parent = Assert.Single(holder.Transform.Children);
        Assert.Equal("LayerTriggersHolder", parent.SceneObject.Name);
        Assert.Equal(new[] { 3, 8 }, parent.Children.Select(c => c.SceneObject.Layer));
        Assert.Equal(new[] { 3, 8 }, holder.LayerTriggerObjects.Keys.Order());
        Assert.Equal(new[] { "3", "8" }, Logs.Messages);

        var copyCollider = holder.LayerTriggerObjects[8].GetComponent<Collider>()!;
        // The search climbs from the copy past LayerTriggersHolder to the holder; the loose
        // visitor has no holder above it and gives null.
        Assert.Same(holder, MultiLayerTriggerHolder.GetComponentInParent<MultiLayerTriggerHolder>(copyCollider));
        Assert.Null(MultiLayerTriggerHolder.GetComponentInParent<MultiLayerTriggerHolder>(Visitor("loose", Vector3.Zero).GetComponent<Collider>()!));

        holder.EnableTriggers(false);
        Assert.All(holder.LayerTriggerObjects.Values, o => Assert.False(o.ActiveSelf));
        holder.EnableTriggers(true);
        Assert.All(holder.LayerTriggerObjects.Values, o => Assert.True(o.ActiveSelf));

        // With the mask left unset not even the LayerTriggersHolder parent is made, hence zero
        // children.
        var none = new SceneObject("empty").AddComponent(new MultiLayerTriggerHolder { _triggerTemplate = template });
        Assert.Equal(0, none.Transform.ChildCount);
    }
}
