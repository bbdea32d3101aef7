/// <summary>
/// Binds ToolHandler to the axe and inherits its activation behaviour unchanged.
/// </summary>
public class TreeCutter : ToolHandler<VerdlerTool_Axe> { }
