/// <summary>Where the running quest keeps its own record between runs.</summary>
public interface IQuestSaveHandler
{
    bool TryLoadData<T>(out T saveData);
    void SaveData<T>(T saveData);
}
