namespace TalvoGames.Analytics;

/// <summary>Runs an outside call so that its failure is logged and goes no further.</summary>
public static class NoExceptionHelper
{
    public const string NO_TAG = "NULL";

    public static void ExecuteAction(Action action, string methodTag = NO_TAG)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            TalvoLogger.Error("Exception inside NoExceptionHelper: TAG: [" + methodTag + "] | MESSAGE: [" + e.Message + "]");
        }
    }
}
