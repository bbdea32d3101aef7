/// <summary>Keeps at most one tool handler of its object active.</summary>
public class ToolHandlerActivator : Component
{
    internal readonly List<IToolHandler> _toolHandlers = new();
    /// <summary>
    /// One stored delegate, so that OnDestroy removes exactly what OnCreate added.
    /// </summary>
    private readonly Action<IToolHandler> _handleToolActivation;

    public ToolHandlerActivator() { _handleToolActivation = h => HandleToolActivation(h); }

    protected override void OnCreate()
    {
        SceneObject.GetComponents(_toolHandlers);
        foreach (var h in _toolHandlers) h.OnActivate += _handleToolActivation;
        // Null matches no handler, so all those found start switched off.
        HandleToolActivation(null);
    }

    protected override void OnDestroy()
    {
        foreach (var h in _toolHandlers) h.OnActivate -= _handleToolActivation;
    }

    public void HandleToolActivation(IToolHandler? activeTool)
    {
        // In ToolHandler, SetActive(false) raises OnDeactivate, not OnActivate, so switching the
        // others off does not re-enter this method.
        foreach (var h in _toolHandlers)
            if (!ReferenceEquals(h, activeTool)) h.SetActive(false);
    }
}
