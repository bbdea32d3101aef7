using Hexisle.Platform.Authoring;

/// <summary>A zone that hands a verdler its axe on the way in and takes it back on the way out.</summary>
public class ToolGiver_Axe : Component
{
    [Bindable]
    public void ActivateTool(SceneObject farmer)
    {
        var cutter = CutterOf(farmer);
        if (cutter != null && !cutter.Active) cutter.SetActive(true);
    }

    [Bindable]
    public void DeactivateTool(SceneObject farmer)
    {
        var cutter = CutterOf(farmer);
        if (cutter != null && cutter.Active) cutter.SetActive(false);
    }

    private TreeCutter? CutterOf(SceneObject farmer)
    {
        var cutter = farmer?.GetComponent<TreeCutter>();
        if (cutter == null)
            TalvoLogger.Warning($"ToolGiver_Axe on '{Name}': '{farmer?.Name}' has no TreeCutter; ignored.", SceneObject);
        return cutter;
    }
}
