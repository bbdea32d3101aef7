/// <summary>The money form of ResourceCollectorBase.</summary>
public class MoneyCollector : ResourceCollectorBase<MoneyObject> { }
