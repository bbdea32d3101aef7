/*
 * Forwards each call to the platform's Log, with an optional scene object as context. Calls,
 * including the evaluation of their arguments, are left out of callers built without
 * LOGGING_ENABLED, so a message expression must not do work the game relies on.
 */
using System.Diagnostics;

// Stand-in until the foundation logger lands; same surface, same behaviour.
public static class TalvoLogger
{
    [Conditional("LOGGING_ENABLED")]
    public static void Message(object message) => Log.Message(message);

    [Conditional("LOGGING_ENABLED")]
    public static void Message(object message, SceneObject context) => Log.Message(message, context);

    [Conditional("LOGGING_ENABLED")]
    public static void Warning(object message) => Log.Warning(message);

    [Conditional("LOGGING_ENABLED")]
    public static void Warning(object message, SceneObject context) => Log.Warning(message, context);

    [Conditional("LOGGING_ENABLED")]
    public static void Error(object message) => Log.Error(message);

    [Conditional("LOGGING_ENABLED")]
    public static void Error(object message, SceneObject context) => Log.Error(message, context);
}
