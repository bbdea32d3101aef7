using Hexisle.Platform.Animation;

/// <summary>
/// Lets game components that only set bools (tiles' "Unlock", trigger animators) drive an animator:
/// the one set in <c>_target</c>, or the first on this object.
/// </summary>
public sealed class AnimatorView : Component, IAnimatorView
{
    internal Animator? _target;

    private Animator? Target => _target ??= GetComponent<Animator>();

    public int ParameterId(string name) => Animator.ParameterHash(name);

    public void SetBool(int parameterId, bool value)
    {
        if (Target is { } a) a.SetBool(parameterId, value);
        else TalvoLogger.Warning($"AnimatorView on '{Name}' has no animator; the bool is dropped.", SceneObjectOrNull());
    }

    private SceneObject? SceneObjectOrNull() => IsDestroyed ? null : SceneObject;
}
