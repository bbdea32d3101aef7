using Hexisle.Platform.UI;

/// <summary>
/// Sits in the loader scene and, in a developer's run only, puts the debug menu in place for the whole run: the
/// copy is kept across scene loads and goes away with the next restart, which installs it again.
/// </summary>
public sealed class Debug_MenuInstaller : Component
{
    internal Template? _menuTemplate;
    internal SceneObject? _persistentObjectsParent;

    protected override void OnCreate()
    {
        if (!DebugMode.Enabled) return;
        if (_menuTemplate == null)
        {
            TalvoLogger.Error("Debug_MenuInstaller: _menuTemplate is not set; there is no debug menu.", SceneObject);
            return;
        }
        var menu = _menuTemplate.Instantiate();
        var reload = menu.GetComponent<Debug_ReloadHandler>();
        if (reload == null)
        {
            TalvoLogger.Error($"Debug_MenuInstaller: {_menuTemplate.AssetId} has no Debug_ReloadHandler at its root; there is no debug menu.", SceneObject);
            SceneObject.Destroy(menu);
            return;
        }
        reload._persistentObjectsParent = _persistentObjectsParent;
    }
}
