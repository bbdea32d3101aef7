using Hexisle.Platform.Authoring;

/// <summary>Something that stands for a transform to animate.</summary>
[Authored]
public interface ITransformHolder
{
    Transform Transform { get; }
}
