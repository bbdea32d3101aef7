/*
 * Tests how movement drives the character's animation: the speed parameter, the swim and hands
 * layers, the steps and chop impacts that the graph raises, and the intensity reported by the move
 * tracker. Most tests make an AnimatedCharacter, set the joystick or the animator's bools and
 * layer weights, step the host, and read states or logged frames. Timing is checked in frames
 * multiplied by MovementScene.Frame, with tolerances because events land on whole frames. The
 * expected times follow the content's graph, so a change to its clip lengths or layer order has to
 * be matched here.
 */
using Hexisle.Platform.Animation;

namespace Hexisle.Game.Tests.Movement;

public sealed class CharacterAnimationControllerTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void The_speed_parameter_is_the_movers_current_speed_every_frame(float deflection)
    {
        using var c = new AnimatedCharacter();
        c.Scene.Joystick.UpdateInput(new Vector2(0f, deflection));
        for (int i = 0; i < 10; i++)
        {
            // Something else writing the parameter is overwritten in the next frame, standing still too.
            c.Animator.SetFloat("Speed", 3f);
            c.Host.RunFrame();
            // A deflection of 0.3 must give three tenths of the full speed on the first frame
            // already, with no build-up.
            Assert.Equal(deflection * MovementScene.Speed, c.Speed, 5);
        }
        Assert.Equal(c.Scene.Mover.CurrentMoveSpeed, c.Speed);
        Assert.Equal(deflection > 0f ? "Walk" : "Idle", c.Animator.CurrentState());
        Assert.Empty(c.Logs.Warnings);
    }

    [Fact]
    public void Letting_go_of_the_stick_brings_the_speed_to_zero_at_once_and_the_character_back_to_idle()
    {
        using var c = new AnimatedCharacter();
        // The vector (0.6, 0.8) has length 1, so a diagonal push must give full speed.
        c.Scene.Joystick.UpdateInput(new Vector2(0.6f, 0.8f));
        c.Host.RunSeconds(0.5f);
        Assert.Equal(MovementScene.Speed, c.Speed, 4);
        Assert.True(c.Animator.IsInState("Walk"));

        c.Scene.Joystick.UpdateInput(Vector2.Zero);
        c.Host.RunFrame();
        // Exactly zero after one frame. The pose takes longer, so the blend back to Idle gets half
        // a second below.
        Assert.Equal(0f, c.Speed);
        c.Host.RunSeconds(0.5f);
        Assert.True(c.Animator.IsInState("Idle"));
        Assert.False(c.Animator.IsInTransition());
    }

    [Fact]
    public void Swimming_sets_layer_two_to_one_and_walking_sets_it_back_to_zero_without_a_blend()
    {
        using var c = new AnimatedCharacter();
        c.Host.RunFrames(5);
        // Body height on land after a few frames, the reference for the return from swimming. The
        // tolerance of 0.03 leaves room for idle motion.
        float dryHeight = c.Find("Body").LocalPosition.Y;

        c.Controller.ChangeToSwimming();
        // The second call checks that repeating the change does no harm.
        c.Controller.ChangeToSwimming();
        // Read with no frame in between, so the weight must be set by the call itself and not
        // faded in.
        Assert.Equal(1f, c.Animator.GetLayerWeight(2));
        Assert.Equal(0f, c.Animator.GetLayerWeight(1));
        c.Host.RunSeconds(0.5f);
        Assert.Equal(1f, c.Animator.GetLayerWeight(2));
        Assert.InRange(c.Find("Body").LocalPosition.Y, 0.05f, 0.12f);

        c.Controller.ChangeToWalking();
        Assert.Equal(0f, c.Animator.GetLayerWeight(2));
        c.Host.RunFrame();
        Assert.InRange(c.Find("Body").LocalPosition.Y, dryHeight - 0.03f, dryHeight + 0.03f);
        Assert.Empty(c.Logs.Warnings);
    }

    /// <summary>
    /// Each name selects the reference that the test below leaves out. For "mover" the object is
    /// given, but it has no mover on it.
    /// </summary>
    public static TheoryData<string> MissingReferences => new() { "animator", "character object", "mover" };

    [Theory]
    [MemberData(nameof(MissingReferences))]
    public void A_controller_missing_a_reference_reports_once_and_leaves_the_animator_alone(string missing)
    {
        using var c = new AnimatedCharacter();
        var other = new SceneObject("Prop");
        // A second controller on the same player. The working one is switched off below, otherwise
        // it would write the speed and hide the failure.
        var broken = c.Scene.Player.AddComponent(new CharacterAnimationController
        {
            _animator = missing == "animator" ? null : c.Animator,
            _characterControllerObject = missing switch { "character object" => null, "mover" => other, _ => c.Scene.Player },
            _speedParameterName = "Speed",
        });
        // Only the broken one is under test.
        c.Controller.Enabled = false;
        c.Scene.Joystick.UpdateInput(Vector2.UnitY);
        // Several frames, so an error reported on each of them would break the check for a single
        // one.
        c.Host.RunFrames(3);

        Assert.Single(c.Logs.Errors, e => e.Contains("CharacterAnimationController on 'Player'", StringComparison.Ordinal));
        // The stick is fully pushed, so a zero shows that the broken controller wrote nothing.
        Assert.Equal(0f, c.Speed);
        broken.ChangeToSwimming();
        // Changing the layer needs the animator alone, so swimming still works when the character
        // object or the mover is missing.
        Assert.Equal(missing == "animator" ? 0f : 1f, c.Animator.GetLayerWeight(2));
    }

    [Fact]
    public void The_speed_parameter_hash_is_the_animators_id_of_the_name()
    {
        using var c = new AnimatedCharacter();
        c.Host.RunFrame();
        Assert.Equal(Animator.ParameterHash("Speed"), c.Controller.__speedParamHash);
    }
}

public sealed class CharacterStepTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Walking_fires_left_and_right_steps_alternately_at_the_walk_rate(float deflection)
    {
        using var c = new AnimatedCharacter();
        c.Scene.Joystick.UpdateInput(new Vector2(deflection, 0f));
        c.Host.RunSeconds(4f);

        // Two steps per 0.6 s loop at the base speed of 5; the loop plays at speed / 5.
        float stepSeconds = 0.3f / deflection;
        // Guards the loop below against passing with hardly any steps. Four seconds hold about 13
        // steps at full deflection and about 6 at half.
        Assert.True(c.StepLog.Count >= 4, $"only {c.StepLog.Count} steps");
        Assert.Equal("L", c.StepLog[0].Foot);
        for (int i = 1; i < c.StepLog.Count; i++)
        {
            Assert.NotEqual(c.StepLog[i - 1].Foot, c.StepLog[i].Foot);
            float gap = (c.StepLog[i].Frame - c.StepLog[i - 1].Frame) * MovementScene.Frame;
            // At half deflection steps are 0.6 s apart. Both ends of a gap are rounded to frames,
            // hence the tolerance of one and a half.
            Assert.InRange(gap, stepSeconds - 1.5f * MovementScene.Frame, stepSeconds + 1.5f * MovementScene.Frame);
        }
        Assert.Empty(c.Logs.Warnings);
    }

    [Fact]
    public void Standing_still_takes_no_steps_and_stopping_ends_them()
    {
        using var c = new AnimatedCharacter();
        c.Host.RunSeconds(2f);
        Assert.Empty(c.StepLog);

        c.Scene.Joystick.UpdateInput(Vector2.UnitY);
        c.Host.RunSeconds(1f);
        c.Scene.Joystick.UpdateInput(Vector2.Zero);
        // A step may still fall in the frame that stops the character, so the count is taken after
        // it.
        c.Host.RunFrame();
        int taken = c.StepLog.Count;
        c.Host.RunSeconds(2f);
        Assert.Equal(taken, c.StepLog.Count);
    }

    [Fact]
    public void Each_step_method_raises_only_its_own_event_and_does_nothing_without_subscribers()
    {
        using var host = new HeadlessHost();
        var observer = new SceneObject("Feet").AddComponent<CharacterStepObserver>();
        // Called before anyone subscribes: raising the events with no handler must not throw.
        observer.LeftStep();
        observer.RightStep();

        var calls = new List<string>();
        observer.OnLeftStep += () => calls.Add("L");
        observer.OnRightStep += () => calls.Add("R");
        observer.LeftStep();
        observer.LeftStep();
        observer.RightStep();
        Assert.Equal(new[] { "L", "L", "R" }, calls);
    }
}

public sealed class CharacterChopTests
{
    /// <summary>
    /// Length of one swing in seconds. It has to agree with the chop clips in the content's graph,
    /// since the expected impact times are computed from it.
    /// </summary>
    private const float SWING = 0.7f;

    [Fact]
    public void An_axe_swing_strikes_once_per_swing_with_the_impact_at_six_tenths_of_it()
    {
        using var c = new AnimatedCharacter();
        c.Host.RunFrames(2);
        c.Animator.SetLayerWeight(1, 1f);
        c.Animator.SetBool("chopAxe", true);
        // The bool is set between frames, so the next frame is the first that can start the swing.
        int start = Time.FrameCount + 1;
        c.Host.RunSeconds(7f);

        var hits = c.Chops.Hits;
        Assert.All(hits, h => Assert.Equal("axe", h.Tool));
        // Impacts come at 0.42 s plus multiples of 0.7 s, so the tenth falls at 6.72 s. Nine are
        // accepted too, in case the start is delayed.
        Assert.InRange(hits.Count, 9, 10);
        // Six tenths of 0.7 s is 0.42 s, so the first impact must come between 0.39 s and 0.45 s.
        Assert.InRange((hits[0].Frame - start) * MovementScene.Frame, 0.6f * SWING - 0.03f, 0.6f * SWING + 0.03f);
        for (int i = 1; i < hits.Count; i++)
            Assert.InRange((hits[i].Frame - hits[i - 1].Frame) * MovementScene.Frame, SWING - 0.02f, SWING + 0.02f);
        Assert.Empty(c.Logs.Warnings);
    }

    [Fact]
    public void The_impact_comes_as_the_tool_reaches_the_lowest_point_of_its_swing()
    {
        using var c = new AnimatedCharacter();
        c.Animator.SetLayerWeight(1, 1f);
        c.Animator.SetBool("chopPickaxe", true);
        var tool = c.Find("Body/ArmR/Pickaxe");
        // The first swing fades in from the hanging arm; the second one is the whole stroke.
        c.Host.RunSeconds(SWING);
        // Drops the impact of the first, blended swing, so the log holds the measured stroke
        // alone.
        c.Chops.Hits.Clear();
        float lowest = float.MaxValue;
        int lowestFrame = -1;
        for (int i = 0; i < (int)(SWING / MovementScene.Frame); i++)
        {
            c.Host.RunFrame();
            float y = tool.Position.Y;
            // The strict comparison keeps the first frame if the tool rests at its lowest point
            // for several.
            if (y < lowest) { lowest = y; lowestFrame = Time.FrameCount; }
        }
        // The loop lasts one swing, so it must contain one impact wherever in the swing it began.
        Assert.Single(c.Chops.Hits);
        Assert.Equal("pickaxe", c.Chops.Hits[0].Tool);
        Assert.InRange(c.Chops.Hits[0].Frame, lowestFrame - 1, lowestFrame + 1);
    }

    /// <summary>
    /// In the last row the layer still enters ChopAxe at weight 0 but strikes nothing: the weight
    /// holds back the impacts, not the state.
    /// </summary>
    public static TheoryData<string, bool, bool, float, string, string> Choices => new()
    {
        // name, chopAxe, chopPickaxe, hands weight, state, tool struck
        { "axe", true, false, 1f, "ChopAxe", "axe" },
        { "pickaxe", false, true, 1f, "ChopPickaxe", "pickaxe" },
        { "neither", false, false, 1f, "Empty", "" },
        { "hands lowered", true, false, 0f, "ChopAxe", "" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_chop_bools_pick_the_swing_and_a_lowered_hands_layer_strikes_nothing(
        string name, bool axe, bool pickaxe, float weight, string state, string struck)
    {
        // The name just labels the case in the test results.
        _ = name;
        using var c = new AnimatedCharacter();
        c.Animator.SetLayerWeight(1, weight);
        c.Animator.SetBool("chopAxe", axe);
        c.Animator.SetBool("chopPickaxe", pickaxe);
        c.Host.RunSeconds(2f);
        Assert.Equal(state, c.Animator.CurrentState(1));
        // Two seconds hold impacts near 0.42, 1.12 and 1.82 s, hence three.
        if (struck.Length == 0) Assert.Empty(c.Chops.Hits);
        else Assert.Equal(Enumerable.Repeat(struck, 3), c.Chops.Hits.Select(h => h.Tool));
    }

    [Fact]
    public void A_running_swing_keeps_on_when_the_other_bool_is_set_and_hands_over_when_its_own_is_cleared()
    {
        using var c = new AnimatedCharacter();
        c.Animator.SetLayerWeight(1, 1f);
        c.Animator.SetBool("chopAxe", true);
        c.Host.RunSeconds(1f);
        // Both bools are now set, and the swing that is already running has to win.
        c.Animator.SetBool("chopPickaxe", true);
        c.Host.RunSeconds(1f);
        Assert.Equal("ChopAxe", c.Animator.CurrentState(1));

        // Clearing the axe while the pickaxe bool is set must lead to the other swing without a
        // new request.
        c.Animator.SetBool("chopAxe", false);
        c.Host.RunSeconds(1f);
        Assert.Equal("ChopPickaxe", c.Animator.CurrentState(1));
        c.Animator.SetBool("chopPickaxe", false);
        c.Host.RunSeconds(0.5f);
        Assert.Equal("Empty", c.Animator.CurrentState(1));
        // The axe strikes near 0.42, 1.12 and 1.82 s and is cleared at 2 s. The pickaxe then
        // strikes near 2.4 s, and its bool is cleared at 3 s, before a second impact.
        Assert.Equal(new[] { "axe", "axe", "axe", "pickaxe" }, c.Chops.Hits.Select(h => h.Tool));
    }
}

public sealed class CharacterMoveIntensityTrackerTests
{
    [Fact]
    public void The_shift_intensity_is_the_movers_intensity_and_zero_without_a_mover()
    {
        using var scene = new MovementScene(widget: false);
        var tracker = scene.Player.AddComponent<CharacterMoveIntensityTracker>();
        ShiftIntensitySource source = tracker;
        // Checked before a frame has run, so the tracker must find the mover on its own object as
        // it is added.
        Assert.Same(scene.Mover, tracker._movementController);

        // Ends on zero again, so an intensity that stuck at its highest value would fail.
        foreach (float d in new[] { 0f, 0.4f, 1f, 0f })
        {
            scene.Joystick.UpdateInput(new Vector2(d, 0f));
            scene.Host.RunFrame();
            Assert.Equal(d, source.ShiftIntensity, 5);
        }

        // Full deflection before the mover is destroyed, so the zero that follows comes from its
        // absence and not from standing still.
        scene.Joystick.UpdateInput(Vector2.UnitX);
        scene.Host.RunFrame();
        SceneObject.Destroy(scene.Mover);
        scene.Host.RunFrame();
        Assert.Equal(0f, source.ShiftIntensity);

        // An object that had no mover from the start: the reference stays null and reading the
        // intensity gives zero instead of throwing.
        var bare = new SceneObject("Crate").AddComponent<CharacterMoveIntensityTracker>();
        Assert.Null(bare._movementController);
        Assert.Equal(0f, bare.ShiftIntensity);
    }
}
