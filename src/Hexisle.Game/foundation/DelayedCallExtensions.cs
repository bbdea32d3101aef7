using System.Collections;

public static class DelayedCallExtensions
{
    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds of game time, in a routine
    /// owned by <paramref name="component"/>: disabling or destroying it first cancels the call.
    /// </summary>
    public static Routine InvokeDelayed(this Component component, Action callback, float delay)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(callback);
        return component.StartRoutine(Delayed(callback, delay));
    }

    private static IEnumerator Delayed(Action callback, float delay)
    {
        yield return new WaitSeconds(delay);
        callback();
    }
}
