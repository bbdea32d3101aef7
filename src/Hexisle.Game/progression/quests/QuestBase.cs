using Hexisle.Platform.Authoring;
using Hexisle.Platform.UI;

/// <summary>
/// One goal of the quest chain: its look in the HUD, where it points the player, and the reward on claim.
/// Kinds decide when the goal is reached and what they listen to while they run.
/// </summary>
[Authored]
public abstract class QuestBase
{
    public BoundEvent OnActivated = new();
    public BoundEvent OnCompleted = new();
    public BoundEvent OnProgressChanged = new();
    public BoundEvent OnClaimed = new();

    internal AttentionTargetData? _attentionTargetData = new();
    internal Sprite? _sprite;
    internal string _questId = "";
    internal string _questText = "";
    internal bool _saveOnComplete = true;
    internal IQuestClaimHandler? _claimHandler;

    private bool _claimed;

    public string QuestId => _questId;
    public bool SaveOnComplete => _saveOnComplete;
    public AttentionTargetData? AttentionTargetData => _attentionTargetData;
    public IQuestClaimHandler? ClaimHandler => _claimHandler;

    /// <summary>Claimed since it last began: a second claim gives nothing.</summary>
    public bool IsClaimed => _claimed;

    public abstract bool IsCompleted();
    public abstract string GetProgressString();
    public abstract float GetProgress();

    /// <summary>
    /// Raises <see cref="OnClaimed"/> (which advances the chain), lets go of everything the quest listens
    /// to, then gives the reward. Only the first claim counts.
    /// </summary>
    public virtual void Claim()
    {
        if (_claimed) return;
        _claimed = true;
        OnClaimed.Invoke();
        // A claimed quest must never act again: a late completion would clear the next quest's pointer.
        StopListening();
        _claimHandler?.Claim();
    }

    public virtual void Activate()
    {
        _claimed = false;
        Preview(true);
        OnActivated.Invoke();
    }

    public virtual Sprite? GetDisplaySprite() => _sprite;
    public virtual string GetDisplayString() => _questText;

    /// <summary>
    /// The first time, sets the world pointer (unless the goal is already reached, when nothing points);
    /// later, only when the attention camera is free. Either way the camera is sent when the quest asks for it.
    /// </summary>
    public virtual void Preview(bool firstTime)
    {
        if (firstTime)
        {
            if (IsCompleted()) return;
            SetPointer();
        }
        else if (AttentionCamera.HasAttention) return;
        if (_attentionTargetData is { HasCameraAttention: true } data)
            AttentionCamera.EnqueueAttentionTarget(data.CameraSettings, null);
    }

    protected virtual void Complete()
    {
        ClearPointer();
        OnCompleted.Invoke();
    }

    protected virtual void SetPointer()
    {
        if (_attentionTargetData is { HasPointerAttention: true } data) AttentionPointer.SetTarget(data.PointerSettings);
    }

    protected virtual void ClearPointer()
    {
        if (_attentionTargetData is { HasPointerAttention: true }) AttentionPointer.ClearTarget();
    }

    /// <summary>Called every frame by the quest system while this quest is current.</summary>
    public virtual void Update() { }

    public virtual void Load(IQuestSaveHandler saveProvider) { }
    public virtual void Save(IQuestSaveHandler saveProvider) { }

    /// <summary>Removes every listener the kind added when it began; called on claim and when the chain goes away.</summary>
    protected internal virtual void StopListening() { }

    public override string ToString() => $"{GetType().Name} '{_questId}'";
}
