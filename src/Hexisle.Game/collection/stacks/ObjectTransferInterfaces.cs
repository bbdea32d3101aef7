/// <summary>Accepts objects handed to it.</summary>
public interface IObjectReceiver<TObject>
{
    void ReceiveObject(TObject newObject);
}

/// <summary>A receiver whose objects arrive after an animation: begin when accepted, complete when landed.</summary>
public interface IDelayedObjectReceiver<TObject> : IObjectReceiver<TObject>
{
    event Action<TObject>? OnObjectReceiveBegin;
    event Action<TObject>? OnObjectReceiveComplete;
}

/// <summary>Gives objects one at a time.</summary>
public interface IObjectSource<TObject>
{
    TObject? GetObject();
    bool HasObject();
    event Action<TObject>? OnGiveObject;
}
