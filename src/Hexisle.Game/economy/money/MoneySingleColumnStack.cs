/// <summary>The money form of SingleColumnStack.</summary>
public class MoneySingleColumnStack : SingleColumnStack<MoneyObject> { }
