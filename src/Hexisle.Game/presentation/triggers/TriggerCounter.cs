using Hexisle.Platform.Authoring;

/// <summary>A filtering trigger that counts what is inside and tells when the first comes and the last goes.</summary>
public class TriggerCounter : SimpleTrigger
{
    public BoundEvent<SceneObject> OnFirstEnter = new();
    public BoundEvent<SceneObject> OnLastExit = new();
    internal int _count;

    public int Count => _count;

    public override void Entered(SceneObject enteredObject)
    {
        base.Entered(enteredObject);
        if (_count == 0) OnFirstEnter.Invoke(enteredObject);
        _count++;
    }

    /// <summary>An exit with nothing counted (its entry came while the counter was off) changes nothing.</summary>
    public override void Exited(SceneObject enteredObject)
    {
        base.Exited(enteredObject);
        if (_count <= 0) return;
        if (_count == 1) OnLastExit.Invoke(enteredObject);
        _count--;
    }
}
