/*
 * Drives the attention camera queue and the attention pointer frame by frame in a headless host.
 * The constructor builds the player, the rig's presenters and a joystick with its input blocker,
 * runs one frame, and only then adds the begin and end counters, so start-up is not counted.
 * Camera tests enqueue requests and watch the active camera; pointer tests set a target and
 * inspect the rig's arrow and path.
 */
using Hexisle.Game.Tests.Progression;
using Hexisle.Platform.Cameras;

namespace Hexisle.Game.Tests.Presentation;

public sealed class AttentionTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order before the constructor body, so the host exists
    /// before the rig and the scene objects are made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Transform _player;
    private readonly SceneObject _joystick;
    private readonly QuestFixture _rig = new();
    private int _begins, _ends;

    public AttentionTests()
    {
        _player = new SceneObject("Player").Transform;
        _rig.BuildPresenters(_player);
        _joystick = new SceneObject("Joystick");
        new SceneObject("Blocker").AddComponent(new AttentionCameraInputBlocker { _inputObject = _joystick });
        _host.RunFrame();
        AttentionCamera.AddAttentionBeginListener(() => _begins++);
        AttentionCamera.AddAttentionEndListener(() => _ends++);
    }

    public void Dispose()
    {
        _host.Dispose();
        _rig.Dispose();
    }

    private static Transform Spot(string name, Vector3 at)
    {
        var t = new SceneObject(name).Transform;
        t.Position = at;
        return t;
    }

    private static AttentionCameraSettings Look(Transform? at, float seconds) => new() { TargetTransform = at, AttentionTime = seconds };

    /// <summary>
    /// Read anew on each access, because the active camera changes as requests come and go; null
    /// when there is no main brain or active camera.
    /// </summary>
    private VirtualCamera? Live => CameraBrain.Main?.ActiveCamera;

    [Fact]
    public void Three_queued_targets_show_in_turn_with_one_begin_and_one_end_and_input_hidden_meanwhile()
    {
        var a = Spot("A", new Vector3(5, 0, 0));
        var b = Spot("B", new Vector3(0, 0, 5));
        var c = Spot("C", new Vector3(-5, 0, 0));
        var focused = new List<string>();
        AttentionCamera.EnqueueAttentionTarget(Look(a, 2f), () => focused.Add("A"));
        AttentionCamera.EnqueueAttentionTarget(Look(b, 1f), () => focused.Add("B"));
        AttentionCamera.EnqueueAttentionTarget(Look(c, 3f), () => focused.Add("C"));

        // Which target the live camera looks at, sampled every frame for 7 seconds.
        var shown = new List<(Transform? target, int frame)>();
        bool inputHiddenThroughout = true;
        // The requests last 2 + 1 + 3 = 6 seconds, or 360 frames, so 420 frames leave about a
        // second to see the queue end.
        for (int frame = 0; frame < 7 * 60; frame++)
        {
            _host.RunFrame();
            // Null stands for no attention, so the end of the queue appears as a fourth entry in
            // the list.
            var t = AttentionCamera.HasAttention ? Live?.LookAt : null;
            // Only changes are recorded, so each entry holds the first frame in which its target
            // was seen.
            if (shown.Count == 0 || shown[^1].target != t) shown.Add((t, frame));
            if (AttentionCamera.HasAttention && _joystick.ActiveSelf) inputHiddenThroughout = false;
        }

        Assert.Equal(new[] { a, b, c, null }, shown.Select(s => s.target).ToArray());
        // At 60 frames a second, 2 seconds is 120 frames, 1 second is 60 and 3 seconds is 180; one
        // frame either way is allowed.
        Assert.InRange(shown[1].frame - shown[0].frame, 119, 121);
        Assert.InRange(shown[2].frame - shown[1].frame, 59, 61);
        Assert.InRange(shown[3].frame - shown[2].frame, 179, 181);
        Assert.Equal(["A", "B", "C"], focused);
        Assert.Equal((1, 1), (_begins, _ends));
        Assert.True(inputHiddenThroughout);
        Assert.True(_joystick.ActiveSelf);
        Assert.Same(_rig.Follow, Live);
        Assert.False(_rig.Camera1.SceneObject.ActiveSelf || _rig.Camera2.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_request_queued_while_one_shows_follows_in_the_frame_the_first_runs_out()
    {
        var a = Spot("A", new Vector3(5, 0, 0));
        var b = Spot("B", new Vector3(0, 0, 5));
        AttentionCamera.EnqueueAttentionTarget(Look(a, 0.5f), null);
        // Ten frames are about 0.17 of the first request's 0.5 seconds, so B is queued while A
        // still shows.
        _host.RunFrames(10);
        AttentionCamera.EnqueueAttentionTarget(Look(b, 0.5f), null);

        bool gap = false;
        while (Live?.LookAt != b)
        {
            _host.RunFrame();
            // Checked after each frame, so even a single frame without attention between the two
            // targets is caught.
            if (!AttentionCamera.HasAttention) gap = true;
        }
        Assert.False(gap);
        // The camera sits 10 up and 10 back from its target: B at (0, 0, 5) gives (0, 10, -5).
        Assert.Equal(b.Position + new Vector3(0, 10, -10), Live!.Transform.Position);
        // B is still showing, so no end has been raised, and the change of target raised no second
        // begin.
        Assert.Equal((1, 0), (_begins, _ends));
    }

    [Fact]
    public void Requests_without_settings_are_dropped_and_one_without_a_target_holds_the_view_still()
    {
        Vector3 before = _rig.Camera2.Transform.Position;
        bool called = false;
        // The callback fails the test if it runs, so dropping a request must drop its callback
        // too.
        AttentionCamera.EnqueueAttentionTarget(null, () => Assert.Fail("dropped request called back"));
        AttentionCamera.EnqueueAttentionTarget(Look(null, 1f), () => called = true);
        _host.RunFrame();

        Assert.True(called);
        Assert.True(AttentionCamera.HasAttention);
        Assert.Equal(before, _rig.Camera2.Transform.Position);
        // Slightly longer than the request's 1 second, so it has surely run out.
        _host.RunSeconds(1.05f);
        Assert.False(AttentionCamera.HasAttention);
        Assert.Equal((1, 1), (_begins, _ends));
    }

    [Fact]
    public void The_arrow_bobs_over_its_target_and_follows_it()
    {
        var goal = Spot("Goal", new Vector3(3, 1, 2));
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = goal, Pointer = AttentionPointerSettings.PointerFlags.Arrow });
        var model = _rig.Arrow._animatedPointerTransform!;
        // The extremes start inverted so that the first sample replaces both.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            _host.RunFrame();
            low = MathF.Min(low, model.LocalPosition.Y);
            high = MathF.Max(high, model.LocalPosition.Y);
        }
        Assert.True(model.SceneObject.ActiveSelf);
        Assert.Equal(1f, low, 2);
        Assert.Equal(2f, high, 2);
        Assert.Null(_rig.Path.Destination);

        goal.Position = new Vector3(-2, 1, 0);
        _host.RunFrame();
        Assert.Equal(goal.Position, _rig.Arrow.Transform.Position);

        AttentionPointer.ClearTarget();
        Assert.False(model.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_path_lies_flat_from_the_player_to_the_goal_and_an_arrow_only_request_leaves_it()
    {
        var goal = Spot("Goal", new Vector3(0, 3, 8));
        // Player and goal differ in height, 0.5 against 3, but the path is laid at 0.01 and its
        // length is the ground distance, 8 - 2 = 6.
        _player.Position = new Vector3(0, 0.5f, 2);
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = goal, Pointer = AttentionPointerSettings.PointerFlags.Path });
        _host.RunFrame();

        var stretched = _rig.Path._pathTransform!;
        Assert.True(stretched.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0.01f, 2), stretched.Position);
        Assert.Equal(6f, stretched.LocalScale.Z, 4);
        Assert.Equal(1f, stretched.Forward.Z, 4);
        Assert.Equal(0f, stretched.Forward.Y, 4);
        // Multiplier 2 x 0.8 x (0.8 / 0.5) = 2.56 per unit of length.
        Assert.Equal(6f * 2.56f, _rig.Path.ScrollingScale, 3);

        var other = Spot("Other", new Vector3(9, 0, 0));
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = other, Pointer = AttentionPointerSettings.PointerFlags.Arrow });
        _host.RunFrame();
        // The arrow moves to the new target while the path keeps the destination of the earlier
        // request; ClearTarget below drops the path as well.
        Assert.Same(goal, _rig.Path.Destination);
        Assert.Same(other, _rig.Arrow.Target);

        AttentionPointer.ClearTarget();
        Assert.False(stretched.SceneObject.ActiveSelf);
        Assert.Null(_rig.Path.Destination);
    }
}
