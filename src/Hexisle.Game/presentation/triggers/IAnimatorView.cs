/// <summary>The animation state machine of an object (the animation layer supplies the real one).</summary>
public interface IAnimatorView
{
    /// <summary>The id of a parameter, from its name.</summary>
    int ParameterId(string name);

    void SetBool(int parameterId, bool value);
}
