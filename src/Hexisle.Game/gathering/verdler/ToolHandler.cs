/// <summary>Holds one verdler tool and tells when it is taken up or put away.</summary>
public abstract class ToolHandler<TVerdlerTool> : Component, IToolHandler
    where TVerdlerTool : VerdlerTool
{
    internal TVerdlerTool? _verdlerTool;
    internal Verdler? _verdler;

    private Action<IToolHandler>? _onActivate;
    private Action<IToolHandler>? _onDeactivate;

    public Verdler? Verdler => _verdler;
    public TVerdlerTool? VerdlerTool => _verdlerTool;
    public bool Active { get; private set; }

    public virtual event Action<IToolHandler>? OnActivate { add => _onActivate += value; remove => _onActivate -= value; }
    public virtual event Action<IToolHandler>? OnDeactivate { add => _onDeactivate += value; remove => _onDeactivate -= value; }

    public virtual void SetActive(bool active)
    {
        // State and tool change before the event is raised, so a listener such as
        // ToolHandlerActivator finds this handler already switched on.
        Active = active;
        _verdlerTool?.SetActive(Active);
        // There is no check for a change: a repeated call raises the event again, so
        // SetActive(false) on an idle handler still raises OnDeactivate.
        if (Active) _onActivate?.Invoke(this);
        else _onDeactivate?.Invoke(this);
    }
}
