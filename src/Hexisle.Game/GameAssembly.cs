using System.Reflection;

/// <summary>The game's own assembly, for registering its authorable types.</summary>
public static class GameAssembly
{
    public static Assembly Assembly => typeof(GameAssembly).Assembly;
}

/// <summary>What the program was asked to open; the loader scene honours it.</summary>
public static class GameLaunch
{
    /// <summary>A gameplay scene to open instead of the one the save picks (the command line's --scene).</summary>
    public static int? SceneOverride { get; set; }
}
