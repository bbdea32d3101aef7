/*
 * Checks how parameters and transitions move layers between states, and how mistakes in parameters
 * and graphs are reported. Tests declare parameters, states and transitions on a graph, set values
 * on an animator and run frames. Transitions are evaluated as frames run, so a parameter change
 * shows in the state after the next frame. IsInState reports the state being entered as soon as a
 * fade begins, which is why one frame is often enough even where the fade is longer.
 */
using Hexisle.Platform.Animation;

namespace Hexisle.Platform.Tests.Animation;

public sealed class StateMachineTests : AnimatorFixture
{
    /// <summary>Base layer idles; the hands layer goes to a chop loop while "chopAxe" or "chopPickaxe" is true.</summary>
    private static AnimationGraph Character()
    {
        var g = new AnimationGraph("character").Float("Speed").Bool("chopAxe").Bool("chopPickaxe");
        var baseLayer = g.AddLayer("Base");
        baseLayer.AddState("Idle", HoldX("Body", 0f));
        baseLayer.AddState("Walk", HoldX("Body", 1f));
        // Both comparisons are strict, so a speed of exactly 0.1 satisfies neither transition and
        // the layer stays where it is.
        baseLayer.AddTransition("Idle", "Walk", 0f, TransitionCondition.Greater("Speed", 0.1f));
        baseLayer.AddTransition("Walk", "Idle", 0f, TransitionCondition.Less("Speed", 0.1f));
        // The weight is zero, yet the tests expect state changes here: a layer's transitions run
        // even when it adds nothing to the pose.
        var hands = g.AddLayer("Hands", weight: 0f);
        hands.AddState("Empty");
        hands.AddState("ChopAxe", ProceduralClips.ChopSwing("Body/ArmR", "CallHitAxe"));
        hands.AddState("ChopPickaxe", ProceduralClips.ChopSwing("Body/ArmR", "CallHitPickaxe"));
        hands.AddAnyTransition("ChopAxe", 0.1f, TransitionCondition.IsTrue("chopAxe"));
        // The second condition gives the axe priority. Without it, both any-state transitions
        // would qualify while the two bools are set.
        hands.AddAnyTransition("ChopPickaxe", 0.1f, TransitionCondition.IsTrue("chopPickaxe"), TransitionCondition.IsFalse("chopAxe"));
        // Both bools must be false to leave for "Empty". If just chopAxe is cleared, the any-state
        // transition to the pickaxe applies instead.
        hands.AddTransition("ChopAxe", "Empty", 0.1f, TransitionCondition.IsFalse("chopAxe"), TransitionCondition.IsFalse("chopPickaxe"));
        hands.AddTransition("ChopPickaxe", "Empty", 0.1f, TransitionCondition.IsFalse("chopPickaxe"));
        return g;
    }

    [Fact]
    public void Bools_and_floats_move_each_layer_through_its_states()
    {
        var a = Animate(Rig(), Character());
        Host.RunFrame();
        Assert.True(a.IsInState("Idle", 0));
        Assert.True(a.IsInState("Empty", 1));

        a.SetBool("chopAxe", true);
        a.SetFloat("Speed", 2f);
        // After one frame the hands are still within their 0.1 second fade, whereas the base layer
        // changes with no fade.
        Host.RunFrame();
        Assert.True(a.IsInState("ChopAxe", 1));
        Assert.True(a.IsInTransition(1));
        Assert.True(a.IsInState("Walk", 0));

        // Both bools set: the any-state transition to the pickaxe needs chopAxe false, so the axe loop stays.
        a.SetBool("chopPickaxe", true);
        // Ten frames are about 0.17 seconds, past the fade. chopAxe is still true, so the end of
        // the fade also shows that the any-state transition does not restart the state it is
        // already in.
        Host.RunFrames(10);
        Assert.True(a.IsInState("ChopAxe", 1));
        Assert.False(a.IsInTransition(1));

        a.SetBool("chopAxe", false);
        Host.RunFrame();
        Assert.True(a.IsInState("ChopPickaxe", 1));
        a.SetBool("chopPickaxe", false);
        a.SetFloat("Speed", 0f);
        Host.RunFrame();
        Assert.True(a.IsInState("Empty", 1));
        Assert.True(a.IsInState("Idle", 0));
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_used_up()
    {
        var g = new AnimationGraph("t").Trigger("Pop").Trigger("Unused");
        var l = g.AddLayer("Base");
        l.AddState("Rest", HoldX("Body", 0f));
        l.AddState("Pop", HoldX("Body", 1f, length: 0.25f));
        l.AddTransition("Rest", "Pop", 0f, TransitionCondition.IsTrue("Pop"));
        // It has no condition, so the exit time alone decides: "Pop" plays its 0.25 seconds once
        // and then returns to "Rest".
        l.AddTransition("Pop", "Rest").WithExitTime(1f);
        var a = Animate(Rig(), g);

        a.SetTrigger("Pop");
        a.SetTrigger("Unused");
        Host.RunFrame();
        Assert.True(a.IsInState("Pop"));
        // A trigger is read like a bool, and taking the transition clears it.
        Assert.False(a.GetBool("Pop"));
        Assert.True(a.GetBool("Unused"));   // nothing took it, so it waits

        Host.RunSeconds(0.5f);
        Assert.True(a.IsInState("Rest"));
        // Had the trigger survived the first transition, the layer would have gone back to "Pop"
        // after reaching "Rest".
        Host.RunSeconds(0.5f);
        Assert.True(a.IsInState("Rest"));

        a.SetTrigger("Pop");
        // Cleared before a frame has run, so no transition gets to see it.
        a.ResetTrigger("Pop");
        Host.RunFrame();
        Assert.True(a.IsInState("Rest"));
    }

    /// <summary>
    /// The columns are type, kind, threshold, value and whether the transition is taken. Values
    /// equal to the threshold pin down that Greater and Less are strict. For Bool rows the value 1
    /// means true and 0 means false.
    /// </summary>
    [Theory]
    [InlineData(ParameterType.Float, ConditionKind.Greater, 0.5f, 0.6f, true)]
    [InlineData(ParameterType.Float, ConditionKind.Greater, 0.5f, 0.5f, false)]
    [InlineData(ParameterType.Float, ConditionKind.Less, 0.5f, 0.4f, true)]
    [InlineData(ParameterType.Float, ConditionKind.Less, 0.5f, 0.5f, false)]
    [InlineData(ParameterType.Int, ConditionKind.Greater, 2f, 3f, true)]
    [InlineData(ParameterType.Int, ConditionKind.Equal, 2f, 2f, true)]
    [InlineData(ParameterType.Int, ConditionKind.Equal, 2f, 3f, false)]
    [InlineData(ParameterType.Int, ConditionKind.NotEqual, 2f, 3f, true)]
    [InlineData(ParameterType.Bool, ConditionKind.IsTrue, 0f, 1f, true)]
    [InlineData(ParameterType.Bool, ConditionKind.IsFalse, 0f, 1f, false)]
    [InlineData(ParameterType.Bool, ConditionKind.IsFalse, 0f, 0f, true)]
    public void Conditions_compare_each_parameter_type(ParameterType type, ConditionKind kind, float threshold, float value, bool taken)
    {
        var g = new AnimationGraph("c").Add(new GraphParameter("p", type));
        var l = g.AddLayer("Base");
        l.AddState("A");
        l.AddState("B");
        l.AddTransition("A", "B", 0f, new TransitionCondition("p", kind, threshold));
        var a = Animate(Rig(), g);
        // The value arrives as a float for every row and is converted here, because each parameter
        // type has its own setter and using the wrong one would log a warning.
        switch (type)
        {
            case ParameterType.Float: a.SetFloat("p", value); break;
            case ParameterType.Int: a.SetInt("p", (int)value); break;
            default: a.SetBool("p", value != 0f); break;
        }
        Host.RunFrame();
        Assert.Equal(taken ? "B" : "A", a.CurrentState());
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void Exit_time_holds_the_state_for_its_play_through_and_a_fade_passes_from_one_pose_to_the_other()
    {
        var g = new AnimationGraph("e");
        var l = g.AddLayer("Base");
        l.AddState("A", HoldX("Body", 0f, length: 0.5f));
        l.AddState("B", HoldX("Body", 1f));
        // An exit time of 1 means one full play of A, so the fade should start at about 0.5
        // seconds and end at about 0.7.
        l.AddTransition("A", "B", 0.2f).WithExitTime(1f);
        var rig = Rig();
        var body = Part(rig, "Body");
        var a = Animate(rig, g);

        Host.RunSeconds(0.45f);
        Assert.True(a.IsInState("A"));
        Host.RunSeconds(0.1f);
        Assert.True(a.IsInState("B"));
        Assert.True(a.IsInTransition());
        // The clock is now at about 0.65 seconds, inside the fade, so X lies between the two held
        // values. The next 0.15 seconds carry it past the end.
        Host.RunSeconds(0.1f);
        Assert.InRange(body.LocalPosition.X, 0.2f, 0.8f);
        Host.RunSeconds(0.15f);
        Assert.False(a.IsInTransition());
        Near(1f, body.LocalPosition.X);
    }

    [Fact]
    public void A_damped_float_approaches_its_target_without_passing_it()
    {
        var a = Animate(Rig(), new AnimationGraph("d").Float("Speed"));
        float last = 0f;
        for (int i = 0; i < 60; i++)
        {
            // The arguments after the target are the damping time and the time step. The value
            // moves during the call itself, as no frame is run in this test.
            a.SetFloat("Speed", 4f, 0.2f, 1f / 60f);
            float v = a.GetFloat("Speed");
            // Checks both rules at each step: the value does not fall back and does not pass 4.
            Assert.True(v >= last && v <= 4f, $"frame {i}: {last} -> {v}");
            if (i == 0) Assert.True(v < 1f, $"first frame already at {v}");
            last = v;
        }
        Near(4f, last, 0.05f);

        // A damping time of zero skips the smoothing and sets the target directly.
        a.SetFloat("Speed", 1f, 0f, 1f / 60f);
        Assert.Equal(1f, a.GetFloat("Speed"));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_told_once_and_change_nothing()
    {
        var a = Animate(Rig(), new AnimationGraph("w").Bool("Unlock"));
        // The same two mistakes are made three times, so a count of two warnings shows that
        // repeats are silent.
        for (int i = 0; i < 3; i++)
        {
            a.SetBool("Unlok", true);
            a.SetFloat("Unlock", 1f);
        }
        Assert.False(a.GetBool("Unlock"));
        Assert.Equal(2, Logs.Warnings.Count());
        Assert.Contains(Logs.Warnings, w => w.Contains("no parameter 'Unlok'", StringComparison.Ordinal));
        Assert.Contains(Logs.Warnings, w => w.Contains("'Unlock' is a Bool, not a Float", StringComparison.Ordinal));
        Assert.Equal(Animator.ParameterHash("Unlock"), Animator.ParameterHash("Unlock"));
        // The hash of a parameter's name can be used in place of the name, so it has to reach the
        // same parameter.
        a.SetBool(Animator.ParameterHash("Unlock"), true);
        Assert.True(a.GetBool("Unlock"));
    }

    [Fact]
    public void A_broken_graph_names_each_mistake_and_is_reported_once_however_many_animators_play_it()
    {
        var g = new AnimationGraph("broken").Bool("b").Float("f");
        var l = g.AddLayer("Hands");
        // With no such state the layer still has to start somewhere, and the last check below
        // expects the first declared state, "A".
        l.Entry = "Nowhere";
        l.AddState("A");
        l.AddState("A");
        l.AddTransition("A", "Chop");
        l.AddTransition("", "A");
        l.AddTransition("A", "A", 0f, TransitionCondition.IsTrue("f"));
        l.AddTransition("A", "A", 0f, TransitionCondition.IsTrue("missing"));
        var problems = g.Problems();
        // Order matters, because the lists are compared element by element: state problems first,
        // then the entry, then the transitions by index.
        string[] expected =
        [
            "graph 'broken': layer 0 'Hands': state 'A' is declared twice",
            "graph 'broken': layer 0 'Hands': entry state 'Nowhere' does not exist",
            "graph 'broken': layer 0 'Hands': transition 0 ('A' to 'Chop'): no state 'Chop'",
            "graph 'broken': layer 0 'Hands': transition 1 ('' to 'A'): From is empty; use \"*\" for any state",
            "graph 'broken': layer 0 'Hands': transition 2 ('A' to 'A'): IsTrue does not apply to Float parameter 'f'",
            "graph 'broken': layer 0 'Hands': transition 3 ('A' to 'A'): no parameter 'missing'",
        ];
        Assert.Equal(expected, problems);

        var a1 = Animate(Rig("one"), g);
        // Both animators share one graph and run for several frames, yet the log must hold the
        // list just once.
        var a2 = Animate(Rig("two"), g);
        Host.RunFrames(3);
        Assert.Equal(expected, Logs.Errors);
        Assert.True(a1.IsInState("A") && a2.IsInState("A"));
    }

    [Fact]
    public void Graphs_prepared_while_a_scene_is_made_a_graph_a_step_still_report_their_mistakes_through_the_first_animator()
    {
        var broken = new AnimationGraph("broken");
        broken.AddLayer("Hands").Entry = "Nowhere";
        var sound = new AnimationGraph("sound");
        sound.AddLayer("Base").AddState("Idle");
        // One call to Step handles one graph and returns false. With two graphs, the third call is
        // the first to return true.
        var prepare = new StagedGraphs([broken, sound]);

        Assert.False(prepare.Step(Host.World));
        Assert.False(prepare.Step(Host.World));
        Assert.True(prepare.Step(Host.World));
        Assert.True(prepare.Step(Host.World)); // asked again for the next staged load: nothing is left
        // Preparing the graphs must stay silent even though one is broken. The mistake is held
        // back until an animator plays that graph, where it is logged once.
        Assert.Empty(Logs.Entries);

        var a = Animate(Rig("one"), broken);
        Host.RunFrames(2);
        Assert.Equal(["graph 'broken': layer 0 'Hands': entry state 'Nowhere' does not exist"], Logs.Errors);
        Assert.NotNull(a.Graph);
    }
}
