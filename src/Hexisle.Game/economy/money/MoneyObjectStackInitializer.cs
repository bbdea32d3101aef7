/// <summary>The money form of PooledObjectStackInitializer.</summary>
public class MoneyObjectStackInitializer : PooledObjectStackInitializer<MoneyObject> { }
