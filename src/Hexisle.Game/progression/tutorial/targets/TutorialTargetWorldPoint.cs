/// <summary>
/// A place in the world that a step points at while something else finishes it: level data binds
/// <see cref="TutorialTargetBase.Complete"/> (or the step's Complete) to a game event, such as an amount gathered
/// or a site paid.
/// </summary>
public sealed class TutorialTargetWorldPoint : TutorialTargetWorldspace
{
}
