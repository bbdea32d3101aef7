/// <summary>The game's database: its record lives under "gameData" and is reachable class-level by every subsystem.</summary>
public sealed class GameDatabase : BaseDatabase
{
    public static GameData GameData { get; private set; } = new();

    protected override string DatabaseSaveKey => "gameData";

    protected override void Download()
    {
        var saved = SaveManager.Download<GameData>(DatabaseSaveKey);
        if (saved == null)
        {
            GameData = new GameData();
            return;
        }
        saved.FillMissing();
        GameData = saved;
    }

    protected override void Upload() => SaveManager.Upload(DatabaseSaveKey, GameData);
}
