/// <summary>The trail of a flying item.</summary>
public interface ITrailView
{
    bool Enabled { get; set; }

    /// <summary>Forgets the points drawn so far.</summary>
    void Clear();
}
