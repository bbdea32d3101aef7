/*
 * Drives 200 animated rigs on the fixture's host and demands that a stretch of warmed-up frames
 * allocates no managed memory on the test thread. Driver plays the part of game code and changes
 * the animator's inputs on each update, so both layers keep switching state while the measurement
 * runs. The order matters: build the rigs, run the warm-up frames, read the counter, run the
 * measured frames, read it again.
 */
using Hexisle.Platform.Animation;

namespace Hexisle.Platform.Tests.Animation;

public sealed class SteadyStateTests : AnimatorFixture
{
    /// <summary>Feeds the animator every frame the way the character code does.</summary>
    private sealed class Driver : Component
    {
        private static readonly int SpeedId = Animator.ParameterHash("Speed");
        public Animator? Animator;
        private int _frame;

        protected internal override void OnUpdate()
        {
            _frame++;
            // Integer division makes square waves: Speed aims at 2 for frames 1 to 89, at 0 for 90
            // to 179, then at 2 again, while chopAxe flips at each multiple of 45.
            Animator!.SetFloat(SpeedId, (_frame / 90) % 2 == 0 ? 2f : 0f, 0.1f, Time.DeltaTime);
            Animator.SetBool("chopAxe", (_frame / 45) % 2 == 0);
            Animator.SetLayerWeight(1, (_frame % 60) / 60f);
        }
    }

    [Fact]
    public void Two_hundred_animators_walking_chopping_and_firing_events_allocate_nothing_per_frame()
    {
        var g = new AnimationGraph("character").Float("Speed").Bool("chopAxe");
        var baseLayer = g.AddLayer("Base");
        baseLayer.AddState("Idle", ProceduralClips.IdleBob("Body"));
        baseLayer.AddState("Walk", ProceduralClips.WalkCycle("Body/LegL", "Body/LegR", leftArmPath: "Body/ArmR"));
        baseLayer.AddTransition("Idle", "Walk", 0.15f, TransitionCondition.Greater("Speed", 0.1f));
        baseLayer.AddTransition("Walk", "Idle", 0.15f, TransitionCondition.Less("Speed", 0.1f));
        var hands = g.AddLayer("Hands", 0f);
        hands.AddState("Empty");
        hands.AddState("Chop", ProceduralClips.ChopSwing("Body/ArmR", "CallHitAxe", length: 0.4f));
        hands.AddAnyTransition("Chop", 0.1f, TransitionCondition.IsTrue("chopAxe"));
        hands.AddTransition("Chop", "Empty", 0.1f, TransitionCondition.IsFalse("chopAxe"));

        var probes = new List<StepProbe>();
        for (int i = 0; i < 200; i++)
        {
            var rig = Rig($"rig{i}");
            probes.Add(rig.AddComponent<StepProbe>());
            // Room is reserved up front because a list that grew during the measured frames would
            // count as an allocation.
            probes[i].Calls.Capacity = 100_000;
            var a = Animate(rig, g);
            rig.AddComponent(new Driver { Animator = a });
        }
        Host.RunFrames(200);
        int hits = probes.Sum(p => p.Hits), steps = probes.Sum(p => p.Calls.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(probes.Sum(p => p.Hits) > hits && probes.Sum(p => p.Calls.Count) > steps, "the frames measured did fire events");
        Assert.Equal(0, allocated);
        Assert.Empty(Logs.Warnings);
    }
}
