using System.Text.Json.Serialization;

namespace SaveSystem.Internal;

/// <summary>
/// Contracts for the records the game saves, made when the game is built: the first save and the first read
/// then skip looking the types over at run time. A record of any other type still works through reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, MaxDepth = InternalSaveHandler.MaxDepth)]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(MultiResourceCollector.ResourceCollectorSaveData))]
[JsonSerializable(typeof(TileDatabase.SaveData))]
[JsonSerializable(typeof(Dictionary<string, UnlockableManager.UnlockableObjectSaveData>))]
[JsonSerializable(typeof(TutorialManager.TutorialData))]
[JsonSerializable(typeof(ResourceCollectorSaveHandler.ResourceCollectData))]
[JsonSerializable(typeof(QuestSystem.QuestSystemSaveData))]
[JsonSerializable(typeof(SavedCounterQuestBase.CounterSaveData))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(bool))]
internal sealed partial class SaveRecordContext : JsonSerializerContext;
