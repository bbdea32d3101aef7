/// <summary>Whether this run is a developer's run (the program's --debug); the debug menu exists only then.</summary>
public static class DebugMode
{
    public static bool Enabled { get; set; }
}
