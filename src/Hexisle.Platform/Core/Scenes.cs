namespace Hexisle.Platform;

/// <summary>Class-level access to the current world's scenes and objects.</summary>
public static class Scenes
{
    public static int ActiveIndex => World.Current.ActiveSceneIndex;
    public static string ActiveName => World.Current.ActiveSceneName;
    public static void Load(int buildIndex) => World.Current.LoadScene(buildIndex);
    public static void KeepAcrossLoads(SceneObject obj) => World.Current.KeepAcrossLoads(obj);
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => World.Current.FindAll<T>(includeInactive);
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => World.Current.FindFirst<T>(includeInactive);
}

/// <summary>The application-level signals the hosts raise.</summary>
public static class Application
{
    public static event Action<bool> Paused
    {
        add => World.Current.ApplicationPaused += value;
        remove { if (World.CurrentOrNull is { } w) w.ApplicationPaused -= value; }
    }

    public static bool IsPaused => World.Current.IsPaused;

    /// <summary>Identifier of the application, as a store would know it.</summary>
    public static string Identifier { get; set; } = "games.talvo.hexisle";

    /// <summary>Asks the host to close the game once this frame is over.</summary>
    public static void Quit() => World.Current.RequestQuit();

    /// <summary>Opening a web address is the host's business; a headless run just records it.</summary>
    public static Action<string>? OpenUrlHandler { get; set; }

    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Refusing to open '{url}': only http and https addresses are opened.");
            return;
        }
        if (OpenUrlHandler != null) OpenUrlHandler(uri.AbsoluteUri);
        else Log.Message($"Open {uri.AbsoluteUri}");
    }
}
