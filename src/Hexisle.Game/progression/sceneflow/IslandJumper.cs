using Hexisle.Platform.Animation;
using Hexisle.Platform.Authoring;
using Hexisle.Platform.Rendering;
using Hexisle.Platform.Tweening;

/// <summary>
/// The tutorial's way out: the player jumps into the plane and shrinks away, the plane takes off, the clouds
/// close and the main island loads. The plane's animation events call <see cref="StartClouds"/> and
/// <see cref="ChangeScene"/>.
/// </summary>
public sealed class IslandJumper : Component
{
    public const int MainIslandSceneIndex = 2;
    public const string CloudIntroState = "Cloud_Intro";

    internal Transform? _player;
    internal Transform? _plane;
    internal float _jumpTime = 0.8f;
    internal float _jumpPower = 2f;
    internal Ease _jumpEase = Ease.OutQuad;
    internal Animator? _janim;
    internal Animator? _cloudsAnim;
    internal ParticleEmitter? _particle;
    internal CustomPulseTransform? _pulser;
    internal bool _GotIntoPlane;
    /// <summary>The player's own movement, stopped while the jump carries the player (it would fight the jump).</summary>
    internal Component?[] _stopOnJump = [];

    public bool GotIntoPlane => _GotIntoPlane;

    /// <summary>Starts the jump; the call returns at once. Called again (the boarding trigger entered twice) it does nothing.</summary>
    [Bindable]
    public void JumpPlayer()
    {
        if (_GotIntoPlane) return;
        if (_player == null || _plane == null || _player.SceneObject.IsDestroyed || _plane.SceneObject.IsDestroyed)
        {
            TalvoLogger.Error("IslandJumper: _player and _plane must be set.", SceneObject);
            return;
        }
        _GotIntoPlane = true;
        foreach (var c in _stopOnJump)
            if (c != null && !c.IsDestroyed) c.Enabled = false;

        var player = _player;
        var plane = _plane;
        player.ScaleTo(0f, _jumpTime).SetEase(Ease.Linear);
        player.ScaleTo(0f, _jumpTime + 1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (_janim != null && !_janim.IsDestroyed) _janim.Enabled = true;
        });
        player.JumpTo(plane.Position, _jumpPower, 1, _jumpTime).SetEase(_jumpEase).OnComplete(() =>
        {
            if (player.SceneObject.IsDestroyed || plane.SceneObject.IsDestroyed) return;
            player.SetParent(plane);
            if (_particle != null && !_particle.IsDestroyed) _particle.Play();
            _pulser?.Pulse();
        });
        SaveManager.Upload(GameplaySceneLoader.FinishedTutorialPlaneKey, true);
    }

    [Bindable]
    public void StartClouds()
    {
        if (_cloudsAnim == null || _cloudsAnim.IsDestroyed)
        {
            TalvoLogger.Error("IslandJumper: _cloudsAnim is not set.", SceneObject);
            return;
        }
        _cloudsAnim.Play(CloudIntroState);
    }

    [Bindable]
    public void ChangeScene() => Scenes.Load(MainIslandSceneIndex);
}
