/// <summary>
/// Raises a multicast callback listener by listener, so one failing listener neither stops the others
/// nor leaves a half-run cascade behind.
/// </summary>
internal static class SafeCallbacks
{
    public static void Raise(Action? callbacks, string what)
    {
        if (callbacks == null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { TalvoLogger.Error($"{what}: a listener failed: {e}"); }
        }
    }

    public static void Raise<T>(Action<T>? callbacks, T value, string what)
    {
        if (callbacks == null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { TalvoLogger.Error($"{what}: a listener failed: {e}"); }
        }
    }
}
