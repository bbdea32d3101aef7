/// <summary>The money form of ShiftedMultiColumnObjectStack.</summary>
public class ShiftedMoneyStack : ShiftedMultiColumnObjectStack<MoneyObject> { }
