/// <summary>Where a tutorial target lives: in the world, or on the screen.</summary>
public enum TutorialTargetType
{
    Worldspace = 0,
    UIElement = 1,
}
