/// <summary>The money form of ResourceSourceBase.</summary>
public class MoneySource : ResourceSourceBase<MoneyObject> { }
