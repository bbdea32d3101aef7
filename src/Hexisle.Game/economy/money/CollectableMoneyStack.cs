/// <summary>The money form of PickupablePooledObjectStack.</summary>
public class CollectableMoneyStack : PickupablePooledObjectStack<MoneyObject> { }
