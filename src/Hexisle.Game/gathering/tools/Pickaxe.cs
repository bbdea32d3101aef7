/// <summary>
/// Gives HitAnimationEvent's CallHitPickaxe its own tool type; damage, bonus and mesh upgrades all
/// come from ToolBase.
/// </summary>
public class Pickaxe : ToolBase { }
