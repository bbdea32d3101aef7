/// <summary>The money form of RandomizedObjectStack.</summary>
public class RandomizedMoneyStack : RandomizedObjectStack<MoneyObject> { }
