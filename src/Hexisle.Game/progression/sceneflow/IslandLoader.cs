using Hexisle.Platform.Animation;
using Hexisle.Platform.Authoring;

/// <summary>
/// The main island's arrival: the first start after the tutorial plane parts the clouds over the crash
/// landing; every later start removes the clouds at once.
/// </summary>
public sealed class IslandLoader : Component
{
    public const string PlaneCrashedKey = "PlaneCrashed";
    public const string CloudOutroState = "Cloud_Outro";

    internal Animator? _animator;
    internal bool _planeCrashed;
    internal SceneObject? _clouds;

    public bool PlaneCrashed => _planeCrashed;

    protected override void OnStart()
    {
        _planeCrashed = SaveManager.Download<bool>(PlaneCrashedKey);
        if (_planeCrashed) DestroyClouds();
        if (!SaveManager.Download<bool>(GameplaySceneLoader.FinishedTutorialPlaneKey) || _planeCrashed) return;
        if (_animator == null || _animator.IsDestroyed)
            TalvoLogger.Error("IslandLoader: _animator is not set; the clouds cannot part.", SceneObject);
        else
            _animator.Play(CloudOutroState);
        _planeCrashed = true;
        SaveManager.Upload(PlaneCrashedKey, true);
    }

    [Bindable]
    public void DestroyClouds()
    {
        if (_clouds != null && !_clouds.IsDestroyed) SceneObject.Destroy(_clouds);
    }
}
