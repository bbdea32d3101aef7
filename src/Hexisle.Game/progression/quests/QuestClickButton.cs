using Hexisle.Platform.Authoring;
using Hexisle.Platform.Input;

/// <summary>A testing quest: counts presses of a keyboard key, up to the target.</summary>
[Authored]
public sealed class QuestClickButton : SavedCounterQuestBase
{
    internal Key keyCode = Key.Space;

    public override void Update()
    {
        if (!IsCompleted() && InputSystem.Current.WasKeyPressed(keyCode)) Count = Count + 1;
    }
}
