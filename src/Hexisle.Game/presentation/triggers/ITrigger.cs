/// <summary>Something that reports things entering and leaving it.</summary>
public interface ITrigger<T>
{
    event Action<T> OnEnter;
    event Action<T> OnExit;
}
