/*
 * Plays short tutorials through TutorialManager and checks the order of events, the pointers and
 * the saved index. Start builds the scene from strings that describe the steps, and records each
 * begin and complete call in _events. Tests then click buttons or enter triggers, which completes
 * the current target: the step moves to its next target, and after the last one the manager raises
 * its index and may begin the next step. Only the step index is saved, so the position within a
 * step is lost on a restart. Start may be called again in one test to play on from the save.
 */
using Hexisle.Game.Tests.Persistence;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.UI;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Progression;

/// <summary>
/// A tutorial of a few steps over screen buttons and world triggers, in a gameplay scene on top of the save
/// fixture, so the index goes through the save the way it does in play.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    private readonly SaveFixture _save = new();
    private readonly List<string> _events = new();
    private TutorialManager Manager => TutorialManager.Instance!;
    private TutorialStep[] _steps = [];
    private TutorialPointerWorldspace _world = null!;
    private TutorialPointerUIElement _ui = null!;

    public void Dispose() => _save.Dispose();

    /// <summary>Each step is a string of its targets: 'b' a button, 't' a trigger; '!' at the end keeps the next step waiting.</summary>
    private void Start(string? save = null, params string[] steps)
    {
        // Null leaves the stored save as it is, so a second Start in the same test continues from
        // what the first run saved.
        if (save != null)
        {
            _save.WriteSave(save);
            Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        }
        _save.Start(gameplay: _ =>
        {
            var player = new SceneObject("Player");
            var worldObj = new SceneObject("World pointer");
            var arrow = new SceneObject("Arrow", worldObj.Transform);
            _world = worldObj.AddComponent(new TutorialPointerWorldspace { _animatedPointerTransform = arrow.Transform, _followTransform = player.Transform });
            var uiObj = new SceneObject("Screen pointer");
            var uiArrow = new SceneObject("Arrow", uiObj.Transform);
            _ui = uiObj.AddComponent(new TutorialPointerUIElement { _animatedPointerTransform = uiArrow.Transform });

            _steps = steps.Select((kinds, i) =>
            {
                var o = new SceneObject("Step " + i);
                // The mark is cut off before the letters are read, so "b!" has one target. Names
                // carry step and target numbers, as in "1.0".
                var targets = kinds.TrimEnd('!').Select((k, j) => Target(k, $"{i}.{j}", o.Transform)).ToArray();
                // Without the mark the manager goes straight on to the next step; with it, the
                // next step waits for another BeginNextStep call.
                var step = o.AddComponent(new TutorialStep { _targets = targets, _beginNextOnComplete = !kinds.EndsWith('!') });
                step.OnBegin.AddListener(() => _events.Add("begin " + i));
                step.OnComplete.AddListener(() => _events.Add("complete " + i));
                return step;
            }).ToArray();
            var manager = new SceneObject("Tutorial").AddComponent(new TutorialManager
            {
                _saveSystemKey = "tutorial", _worldspacePointer = _world, _uiPointer = _ui, _steps = _steps,
            });
            // The event passes the step itself, so its position in _steps is looked up to get a
            // number for the log.
            manager.OnTutorialStepComplete.AddListener(s => _events.Add("manager completed " + Array.IndexOf(_steps, s)));
        });
        _save.Host!.RunFrame();
    }

    /// <summary>
    /// Any letter other than 'b' gives a trigger target. The button or trigger sits on a child of
    /// the target object.
    /// </summary>
    private static TutorialTargetBase Target(char kind, string name, Transform parent)
    {
        var o = new SceneObject("Target " + name, parent);
        if (kind == 'b')
        {
            var button = new SceneObject("Button " + name, o.Transform).AddComponent<Button>();
            return o.AddComponent(new TutorialTargetButtonClick { _button = button });
        }
        var trigger = new SceneObject("Trigger " + name, o.Transform).AddComponent<SimpleTrigger>();
        return o.AddComponent(new TutorialTargetEnterTrigger { _trigger = trigger });
    }

    private static Button ButtonOf(TutorialTargetBase t) => ((TutorialTargetButtonClick)t).Button!;

    /// <summary>
    /// Raises the trigger's entry with a new visitor object directly, so no collider or physics
    /// step is needed.
    /// </summary>
    private static void Enter(TutorialTargetBase t) => ((TutorialTargetEnterTrigger)t).Trigger!.Entered(new SceneObject("Visitor"));

    private TutorialTargetBase T(int step, int target) => _steps[step].Targets[target]!;

    /// <summary>
    /// Forces a save and reads the index from the stored JSON, not from the manager.
    /// </summary>
    private int SavedIndex()
    {
        SaveManager.ForceSave();
        return (int)_save.SaveJson()["tutorial"]!["currentIndex"]!;
    }

    [Fact]
    public void A_new_game_waits_for_the_first_call_then_points_at_the_first_target()
    {
        Start(null, "bt", "t");
        // Even a long wait must not begin the tutorial, since only BeginNextStep does.
        _save.Host!.RunFrames(120);
        Assert.Equal(0, Manager.CurrentIndex);
        Assert.Null(Manager.RunningStep);
        Assert.False(_ui.HasTarget || _world.HasTarget);
        Assert.False(_ui._animatedPointerTransform!.SceneObject.ActiveSelf);

        Manager.BeginNextStep();
        Assert.Same(T(0, 0), _ui.Target);
        Assert.True(T(0, 0).IsActive);
        // Only the current target of a step listens; the second stays inactive until the first is
        // done.
        Assert.False(T(0, 1).IsActive);
        Assert.True(_ui._animatedPointerTransform.SceneObject.ActiveSelf);
        Assert.Equal(["begin 0"], _events);
    }

    [Fact]
    public void A_two_target_step_moves_the_pointer_then_completes_and_begins_the_next_in_the_same_call()
    {
        Start(null, "bt", "b");
        Manager.BeginNextStep();
        var first = T(0, 0);
        ButtonOf(first).Click();

        // The pointer moved to the world target; the first no longer listens to its button.
        Assert.Same(T(0, 1), _world.Target);
        Assert.False(_ui.HasTarget);
        Assert.False(first.IsActive);
        // A second click on the finished button must not move the step past its trigger target.
        ButtonOf(first).Click();
        Assert.Equal(1, _steps[0].TargetIndex);

        Enter(T(0, 1));
        // The step reports first, then the manager, and only then does the next step begin. All of
        // it happens inside the Enter call, with no frame between.
        Assert.Equal(["begin 0", "complete 0", "manager completed 0", "begin 1"], _events);
        Assert.Equal(1, Manager.CurrentIndex);
        Assert.Same(_steps[1], Manager.RunningStep);
        Assert.Same(T(1, 0), _ui.Target);
        Assert.False(_world.HasTarget);
        Assert.False(T(0, 1).IsActive);
    }

    [Fact]
    public void A_step_that_keeps_the_next_waiting_raises_the_index_and_leaves_nothing_current()
    {
        Start(null, "b!", "b");
        Manager.BeginNextStep();
        ButtonOf(T(0, 0)).Click();

        // The index already names step 1, while RunningStep is null because that step has not
        // begun. Code that reads the index alone cannot tell waiting from running.
        Assert.Equal(1, Manager.CurrentIndex);
        Assert.Null(Manager.RunningStep);
        Assert.False(_ui.HasTarget || _world.HasTarget);
        Assert.DoesNotContain("begin 1", _events);

        Manager.BeginNextStep();
        Assert.Same(_steps[1], Manager.RunningStep);
    }

    [Fact]
    public void After_the_last_step_nothing_begins_and_the_save_keeps_the_end()
    {
        Start(null, "b");
        Manager.BeginNextStep();
        // Completes the step directly, which raises the index to 1, equal to the number of steps
        // and so past the last one.
        _steps[0].Complete();
        _events.Clear();

        // With no step left at index 1, the call must do nothing: no event, no pointer and no
        // further rise of the index.
        Manager.BeginNextStep();
        Assert.Empty(_events);
        Assert.Equal(1, Manager.CurrentIndex);
        Assert.False(_ui.HasTarget);
        Assert.Equal(1, SavedIndex());
    }

    [Fact]
    public void A_restart_resumes_at_the_saved_step_from_its_first_target()
    {
        Start(null, "b", "tb", "b");
        Manager.BeginNextStep();
        ButtonOf(T(0, 0)).Click();
        // Moves step 1 on to its second target, so the restart below has progress within the step
        // to lose.
        Enter(T(1, 0));
        Assert.Equal(1, _steps[1].TargetIndex);
        SaveManager.ForceSave();

        Start(null, "b", "tb", "b");
        Assert.Equal(1, Manager.CurrentIndex);
        Manager.BeginNextStep();
        // The index in the save brings back step 1, but its targets start over, so the player must
        // enter the trigger again.
        Assert.Equal(0, _steps[1].TargetIndex);
        Assert.Same(T(1, 0), _world.Target);
    }

    [Fact]
    public void One_completion_advances_once_however_often_the_step_is_pointed_or_begun()
    {
        Start(null, "bbb");
        var step = _steps[0];
        // Beginning, showing and cancelling are repeated to see whether the target subscribes more
        // than once. A double subscription would let one click move TargetIndex from 0 to 2.
        Manager.BeginNextStep();
        Manager.BeginNextStep();  // wired twice
        step.ShowCurrentTarget(); // pointed again
        Manager.CancelStep();
        Assert.False(T(0, 0).IsActive);
        // Cancelling switched the target off, and showing it again makes it listen once more.
        step.ShowCurrentTarget();

        ButtonOf(T(0, 0)).Click();
        Assert.Equal(1, step.TargetIndex);

        // A target that is no longer current cannot move a later one on, even through its own Complete().
        T(0, 0).Complete();
        Assert.Equal(1, step.TargetIndex);
        Assert.Same(T(0, 1), _ui.Target);

        ButtonOf(T(0, 1)).Click();
        ButtonOf(T(0, 2)).Click();
        Assert.Equal(1, Manager.CurrentIndex);
        // Three targets were completed, one click each, so the step must be reported exactly once.
        Assert.Single(_events, e => e == "manager completed 0");
    }

    [Fact]
    public void A_pointer_given_a_target_before_its_start_step_starts_its_arrow_as_soon_as_it_exists()
    {
        Start(null, "t");
        var o = new SceneObject("Late pointer");
        var arrow = new SceneObject("Arrow", o.Transform);
        var pointer = o.AddComponent(new TutorialPointerWorldspace { _animatedPointerTransform = arrow.Transform, _followTransform = o.Transform });
        // The pointer has just been added and no frame has run, so its start step is still to
        // come. The target is remembered and the tween is not active yet.
        pointer.SetTarget((TutorialTargetWorldspace)T(0, 0));
        Assert.False(pointer.ArrowTween.IsActive);

        // The start step finds the target already set and must start the arrow itself, because
        // SetTarget is not called again.
        _save.Host!.RunFrames(2);
        Assert.True(pointer.ArrowTween.IsPlaying);
        Assert.True(arrow.ActiveSelf);

        pointer.SetTarget(null);
        Assert.False(pointer.ArrowTween.IsPlaying);
        Assert.False(arrow.ActiveSelf);
    }
}
