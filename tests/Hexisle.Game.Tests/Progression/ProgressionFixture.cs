using SaveSystem.Internal;
using Hexisle.Game.Tests.Persistence;

namespace Hexisle.Game.Tests.Progression;

/// <summary>
/// Runs of a gameplay scene holding an unlockable graph, on top of the save fixture: the loader scene
/// restores the save, then scene 1 is built from the given parts.
/// </summary>
internal sealed class ProgressionFixture : IDisposable
{
    public SaveFixture Save { get; } = new();
    public LogCapture Logs => Save.Logs;
    public HeadlessHost Host => Save.Host!;
    public static UnlockableManager Graph => UnlockableManager.Instance!;

    /// <summary>
    /// Starts a run whose gameplay scene has the manager, whatever <paramref name="scene"/> adds, and the
    /// scene-object loader. <paramref name="save"/> is the save file to start from.
    /// </summary>
    public HeadlessHost Start(UnlockableDatabase? db, Action<World>? scene = null, string? save = null)
    {
        if (save != null)
        {
            Save.WriteSave(save);
            Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        }
        return Save.Start(gameplay: w =>
        {
            if (db != null) new SceneObject("Unlockables").AddComponent(new UnlockableManager { _unlockableDatabase = db });
            scene?.Invoke(w);
            new SceneObject("SceneLoader").AddComponent(new SceneObjectsDataLoader());
        });
    }

    public string SavedUnlockables()
    {
        SaveManager.ForceSave();
        return Save.SaveJson()["unlockableData"]!.ToJsonString();
    }

    public static UnlockableDatabase Db(params UnlockableDatabase.UnlockableDataObject[] entries)
        => new() { AssetId = "unlockables", _unlockables = entries };

    /// <summary>An unlockable; each array in <paramref name="groups"/> is one AND group.</summary>
    public static UnlockableDatabase.UnlockableDataObject U(string id, bool byDefault = false, params string[][] groups) => new()
    {
        Id = id,
        UnlockedByDefault = byDefault,
        Dependencies = groups.Select(g => new UnlockableDatabase.UnlockableDataObjectIdsArray { UnlockableIds = g }).ToArray(),
    };

    public static string NotFound(string id) => "Unlockable with id:[" + id + "] was not found!";

    public void Dispose() => Save.Dispose();
}
