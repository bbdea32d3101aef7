namespace StatSystem;

/// <summary>The class-level channel on which every bought stat rung is announced (analytics listens).</summary>
public class StatUpgradeEventsChannel : Component
{
    public delegate void UpgradeEventHandler(string upgradeGroup, string upgradeId, int upgradeIndex);

    public static event UpgradeEventHandler? UpgradeEvent;

    public static void InvokeUpgradeEvent(string upgradeGroup, string upgradeId, int upgradeIndex)
    {
        var handlers = UpgradeEvent;
        if (handlers == null) return;
        // One failing listener must not keep the others from hearing about a purchase that already happened.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((UpgradeEventHandler)d)(upgradeGroup, upgradeId, upgradeIndex); }
            catch (Exception e) { TalvoLogger.Error($"StatUpgradeEventsChannel.UpgradeEvent: a listener failed: {e}"); }
        }
    }
}
