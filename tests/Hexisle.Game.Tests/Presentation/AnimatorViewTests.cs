/*
 * Checks that a bool set through IAnimatorView reaches the Animator on the same scene object, and
 * that a view without an animator logs a warning.
 */
using Hexisle.Platform.Animation;

namespace Hexisle.Game.Tests.Presentation;

public sealed class AnimatorViewTests
{
    [Fact]
    public void A_bool_set_through_the_view_reaches_the_animator_on_the_same_object()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("tile");
        var graph = new AnimationGraph("tile").Bool("Unlock");
        graph.AddLayer("Base").AddState("Idle");
        var animator = obj.AddComponent<Animator>();
        animator.Graph = graph;
        IAnimatorView view = obj.AddComponent<AnimatorView>();
        host.RunFrame();

        view.SetBool(view.ParameterId("Unlock"), true);
        Assert.True(animator.GetBool("Unlock"));

        // Capture starts only here, so the warning must come from the lonely view and not from the
        // set-up above.
        using var log = new LogCapture();
        IAnimatorView lonely = new SceneObject("lonely").AddComponent<AnimatorView>();
        lonely.SetBool(lonely.ParameterId("Unlock"), true);
        Assert.Contains(log.Warnings, w => w.Contains("no animator", StringComparison.Ordinal));
    }
}
