/// <summary>A scene object that restores its own saved state when its scene is loaded, ranked by <see cref="LoadOrder"/>.</summary>
public interface ILoadable
{
    int LoadOrder { get; }

    void Load();
}
