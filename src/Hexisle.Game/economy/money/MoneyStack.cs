/// <summary>The money form of MultiColumnStack.</summary>
public class MoneyStack : MultiColumnStack<MoneyObject> { }
