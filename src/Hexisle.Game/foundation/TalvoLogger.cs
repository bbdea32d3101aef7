using System.Diagnostics;

/// <summary>
/// The game's logger. Calls exist only where LOGGING_ENABLED is defined at the call site; elsewhere the
/// calls and their arguments are compiled out. Text is forwarded unchanged.
/// </summary>
public static class TalvoLogger
{
    public const string DIRECTIVE = "LOGGING_ENABLED";

    [Conditional(DIRECTIVE)]
    public static void Message(object? message) => Log.Message(message);

    [Conditional(DIRECTIVE)]
    public static void Message(object? message, SceneObject? context) => Log.Message(message, context);

    [Conditional(DIRECTIVE)]
    public static void Warning(object? message) => Log.Warning(message);

    [Conditional(DIRECTIVE)]
    public static void Warning(object? message, SceneObject? context) => Log.Warning(message, context);

    [Conditional(DIRECTIVE)]
    public static void Error(object? message) => Log.Error(message);

    [Conditional(DIRECTIVE)]
    public static void Error(object? message, SceneObject? context) => Log.Error(message, context);
}
