using Hexisle.Platform.Authoring;

/// <summary>Plays an effect by id at a point; called from designer-bound events.</summary>
public class PlayableEffect : Component
{
    internal Transform? _playablePoint;
    internal string _playableId = "";

    [Bindable]
    public void Play() => PlayableManager.PlayAtPosition(_playableId, (_playablePoint ?? Transform).Position);
}
