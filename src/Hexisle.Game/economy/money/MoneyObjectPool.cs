/// <summary>The money form of GlobalObjectPool.</summary>
public class MoneyObjectPool : GlobalObjectPool<MoneyObject> { }
