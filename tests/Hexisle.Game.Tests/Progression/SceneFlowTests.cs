/*
 * Plays successive runs over one save and checks which island opens and what its clouds do. Run
 * starts a host and builds either the tutorial scene, with player, plane and IslandJumper, or the
 * main one, with IslandLoader. FinishedTutorialPlane in the save leads to the main island, and
 * PlaneCrashed records that the opening has been shown. Tests call ForceSave before the next Run
 * so that it finds the flags in the file. The fields point at objects of the run that last built
 * them.
 */
using Hexisle.Game.Tests.Persistence;
using Hexisle.Platform.Animation;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;

namespace Hexisle.Game.Tests.Progression;

/// <summary>
/// The way through the islands over several runs of one save: the tutorial island until the plane is boarded,
/// then the main island with its cloud opening once.
/// </summary>
public sealed class SceneFlowTests : IDisposable
{
    private readonly SaveFixture _save = new();
    private IslandJumper? _jumper;
    private IslandLoader? _loader;
    private SceneObject? _clouds;
    private Transform? _player, _seat;
    private Animator? _takeOff;
    private ParticleEmitter? _particle;
    private Component? _movement;

    public void Dispose()
    {
        // The override is static, so leaving it set would send later tests to that scene.
        GameLaunch.SceneOverride = null;
        _save.Dispose();
    }

    private static AnimationGraph CloudGraph()
    {
        var g = new AnimationGraph("clouds");
        var layer = g.AddLayer("Base");
        // "Open" is the state the animator is in when nothing has been played, which the test of
        // the directly opened island relies on.
        layer.AddState("Open");
        layer.AddState(IslandJumper.CloudIntroState, new MotionClip("intro", 1f, ClipWrap.Hold));
        layer.AddState(IslandLoader.CloudOutroState, new MotionClip("outro", 1f, ClipWrap.Hold));
        return g;
    }

    /// <summary>A run of the save: scene 1 carries the jumper, scene 2 the loader with its clouds.</summary>
    private void Run()
    {
        // Each run builds only one of these two, so clearing both keeps a test from reading one
        // left over from an earlier run.
        _jumper = null;
        _loader = null;
        _save.Start(gameplay: w =>
        {
            var clouds = new SceneObject("Cloud cover");
            var cloudsAnim = clouds.AddComponent(new Animator { Graph = CloudGraph() });
            _clouds = new SceneObject("Clouds", clouds.Transform);
            // The callback serves whichever gameplay scene was loaded, and the main island needs
            // no player or plane.
            if (w.ActiveSceneIndex == 2)
            {
                _loader = clouds.AddComponent(new IslandLoader { _animator = cloudsAnim, _clouds = _clouds });
                return;
            }
            var player = new SceneObject("Player");
            _player = player.Transform;
            // Any component would do here, since the tests only look at whether the jumper
            // switches it off.
            _movement = player.AddComponent<OnEnabledEvent>();
            var plane = new SceneObject("Plane");
            plane.Transform.Position = new Vector3(4, 1, 0);
            // The seat sits half a unit above the plane's origin, at (4, 1.5, 0) in the world, so
            // landing on the plane's own position would miss the 0.05 tolerance.
            _seat = new SceneObject("Seat", plane.Transform).Transform;
            _seat.LocalPosition = new Vector3(0, 0.5f, 0);
            _takeOff = plane.AddComponent(new Animator { Graph = CloudGraph() });
            // Starts disabled so that finding it enabled later shows that the jumper began the
            // take-off.
            _takeOff.Enabled = false;
            // With no rate and no play on enable, particles appear only if something plays the
            // emitter.
            _particle = plane.AddComponent(new ParticleEmitter { Rate = 0, Burst = 5, PlayOnEnable = false, Looping = false });
            _jumper = plane.AddComponent(new IslandJumper
            {
                _player = _player, _plane = _seat, _jumpTime = 0.5f, _jumpPower = 1f, _jumpEase = Ease.Linear,
                _janim = _takeOff, _cloudsAnim = cloudsAnim, _particle = _particle, _stopOnJump = [_movement],
                _pulser = new CustomPulseTransform { pulsableTransform = plane.Transform, scaleToGetY = 1.1f, scaleToGetXZ = 0.9f, scaleTimeToGo = 0.1f, scaleTimeToBack = 0.1f },
            });
        });
        // One frame lets the new components act, because tests check the loader and the clouds
        // straight after Run.
        _save.Host!.RunFrame();
    }

    /// <summary>
    /// A missing key reads as false, and a value that is not a boolean makes the cast throw.
    /// </summary>
    private bool Saved(string key) => _save.SaveJson()[key] is { } v && (bool)v;

    [Fact]
    public void A_new_player_boards_once_then_the_opening_plays_on_the_first_arrival_and_never_again()
    {
        // New player: the tutorial island.
        Run();
        Assert.Equal(1, _save.World.ActiveSceneIndex);
        _jumper!.JumpPlayer();
        Assert.True(_jumper.GotIntoPlane);
        Assert.False(_movement!.Enabled);
        // Twenty frames are about a third of a second, less than the half-second jump, so the flag
        // is recorded before the player lands.
        _save.Host!.RunFrames(20);
        SaveManager.ForceSave();
        Assert.True(Saved("FinishedTutorialPlane"));
        Assert.Null(_save.SaveJson()["PlaneCrashed"]);

        // Boarded, not yet shown: the main island opens with the clouds parting, and says so in the save.
        Run();
        Assert.Equal(2, _save.World.ActiveSceneIndex);
        Assert.True(_loader!._animator!.IsInState(IslandLoader.CloudOutroState));
        Assert.False(_clouds!.IsDestroyed);
        Assert.True(_loader.PlaneCrashed);
        SaveManager.ForceSave();
        Assert.True(Saved("PlaneCrashed"));
        _loader.DestroyClouds();
        // The destruction is checked after a frame has run, not straight after the call.
        _save.Host.RunFrame();
        Assert.True(_clouds.IsDestroyed);

        // Regular: the clouds go at once and nothing plays.
        Run();
        Assert.Equal(2, _save.World.ActiveSceneIndex);
        Assert.True(_clouds.IsDestroyed);
        Assert.False(_loader!._animator!.IsInState(IslandLoader.CloudOutroState));
    }

    [Fact]
    public void The_main_island_opened_directly_leaves_its_clouds_and_marks_nothing()
    {
        // Set before Run, because it decides which scene the run opens. The save has no boarding
        // flag, so the loader must neither play the opening nor record it.
        GameLaunch.SceneOverride = 2;
        Run();
        Assert.Equal(2, _save.World.ActiveSceneIndex);
        Assert.False(_loader!.PlaneCrashed);
        Assert.True(_loader._animator!.IsInState("Open"));
        Assert.False(_clouds!.IsDestroyed);
        SaveManager.ForceSave();
        Assert.Null(_save.SaveJson()["PlaneCrashed"]);
    }

    [Fact]
    public void The_jump_lands_the_player_in_the_plane_then_the_take_off_starts_and_a_second_jump_changes_nothing()
    {
        Run();
        var host = _save.Host!;
        _jumper!.JumpPlayer();
        host.RunFrames(15); // a quarter second: half the jump
        _jumper.JumpPlayer(); // the boarding trigger entered again
        Assert.Null(_player!.Parent);
        // 15 + 16 frames come to about 0.52 s, just past the 0.5 s jump. Had the second call
        // restarted the jump, the player would still be in the air.
        host.RunFrames(16);

        // Landed at the jump's own end, not restarted by the second call.
        Assert.Same(_seat, _player.Parent);
        Assert.True(Vector3.Distance(_seat!.Position, _player.Position) < 0.05f, $"{_player.Position}");
        Assert.InRange(_player.LocalScale.X, 0.01f, 0.99f); // still shrinking: the longer scale ends with the take-off
        Assert.True(_particle!.ParticleCount > 0);
        Assert.False(_takeOff!.Enabled);

        host.RunFrames(60);
        Assert.True(_takeOff.Enabled);
        Assert.Equal(Vector3.Zero, _player.LocalScale);

        // The tuple keeps the parent, position and scale for comparison. Forty frames last longer
        // than a whole jump, so a new one would leave a difference or a running tween.
        var before = (_player.Parent, _player.LocalPosition, _player.LocalScale);
        _jumper.JumpPlayer();
        host.RunFrames(40);
        Assert.Equal(before, (_player.Parent, _player.LocalPosition, _player.LocalScale));
        Assert.False(_player.IsTweening());
    }

    [Fact]
    public void The_plane_closes_the_clouds_then_opens_the_main_island()
    {
        Run();
        _jumper!.StartClouds();
        Assert.True(_jumper._cloudsAnim!.IsInState(IslandJumper.CloudIntroState));
        // Called right after StartClouds, with no wait for the one-second intro, and the new scene
        // is active a frame later.
        _jumper.ChangeScene();
        _save.Host!.RunFrame();
        Assert.Equal(2, _save.World.ActiveSceneIndex);
    }
}
