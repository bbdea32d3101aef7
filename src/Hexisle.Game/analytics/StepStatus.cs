/*
 * Tells whether a quest report marks its beginning or its claim.
 */
namespace TalvoGames.Analytics;

public enum StepStatus
{
    Started = 0,
    Completed = 1,
}
