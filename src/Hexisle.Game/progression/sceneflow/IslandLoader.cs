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

    private static IslandLoader? s_arriving;

    public bool PlaneCrashed => _planeCrashed;

    /// <summary>
    /// True while the clouds part over the wreck, until they are gone: the island's own prompts (the first quest and
    /// its camera) wait for the view to come back to the player.
    /// </summary>
    public static bool IsArriving => s_arriving is { IsDestroyed: false };

    protected override void OnStart()
    {
        _planeCrashed = SaveManager.Download<bool>(PlaneCrashedKey);
        if (_planeCrashed) DestroyClouds();
        if (!SaveManager.Download<bool>(GameplaySceneLoader.FinishedTutorialPlaneKey) || _planeCrashed) return;
        if (_animator == null || _animator.IsDestroyed)
            TalvoLogger.Error("IslandLoader: _animator is not set; the clouds cannot part.", SceneObject);
        else
        {
            _animator.Play(CloudOutroState);
            s_arriving = this;
        }
        _planeCrashed = true;
        SaveManager.Upload(PlaneCrashedKey, true);
    }

    [Bindable]
    public void DestroyClouds()
    {
        if (_clouds != null && !_clouds.IsDestroyed) SceneObject.Destroy(_clouds);
        if (s_arriving == this) s_arriving = null;
    }

    protected override void OnDestroy()
    {
        if (s_arriving == this) s_arriving = null;
    }
}
