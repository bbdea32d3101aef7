using Hexisle.Platform.Authoring;

/// <summary>What an item is worth to whoever collects it.</summary>
[Authored]
public interface IValueHolder<TValue>
{
    TValue Value { get; set; }
}
