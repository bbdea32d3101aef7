/// <summary>Marks a character that can carry verdler tools.</summary>
public class Verdler : Component { }
