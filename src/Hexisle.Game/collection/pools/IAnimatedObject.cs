using Hexisle.Platform.Authoring;

using Hexisle.Platform.Tweening;

/// <summary>A pooled item that a tween can move; one animation at a time.</summary>
[Authored]
public interface IAnimatedObject : ITransformHolder
{
    void Reparent(Transform? newParent);
    void BeginAnimation(Tween tween, Action? onComplete);
    void CancelAnimation(bool complete);
    bool IsAnimating();
}
