/// <summary>A quest with a record of its own, kept under the running quest's save key.</summary>
public abstract class SavedQuestBase<TSaveData> : QuestBase where TSaveData : struct
{
    protected TSaveData _saveData;

    public override void Load(IQuestSaveHandler saveProvider)
    {
        bool loaded = saveProvider.TryLoadData(out _saveData);
        if (!loaded) _saveData = default;
        Load(loaded);
    }

    public override void Save(IQuestSaveHandler saveProvider) => saveProvider.SaveData(_saveData);

    protected virtual void Load(bool loaded) { }
}
