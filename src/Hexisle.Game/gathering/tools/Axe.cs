/// <summary>
/// Strikes through the inherited Hit; the _toolType field, not this class, decides which droppers
/// it damages.
/// </summary>
public class Axe : ToolBase { }
