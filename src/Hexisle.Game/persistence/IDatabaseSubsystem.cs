/// <summary>A kind of global progress that the game database serves: restored after loading, copied back before saving.</summary>
public interface IDatabaseSubsystem
{
    /// <summary>Raised after every change of a persistent value.</summary>
    event Action Updated;

    void Download();

    void Upload();
}
