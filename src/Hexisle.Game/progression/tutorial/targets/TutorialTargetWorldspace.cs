/// <summary>A target in the world: a place to walk to or a thing to work on.</summary>
public abstract class TutorialTargetWorldspace : TutorialTargetBase
{
    /// <summary>Within this distance the world arrow leaves the player and hovers over the target.</summary>
    public float CloseDistance = 5f;
    public Vector3 CloseDistanceOffset = new(0f, 3f, 0f);

    public override TutorialTargetType Type => TutorialTargetType.Worldspace;
}
