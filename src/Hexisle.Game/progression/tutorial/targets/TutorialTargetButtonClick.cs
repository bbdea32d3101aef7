using Hexisle.Platform.UI;

/// <summary>Completed by a click on its button, while it is the target being pointed at.</summary>
public sealed class TutorialTargetButtonClick : TutorialTargetUIElement
{
    internal Button? _button;

    public Button? Button => _button;

    protected override void OnActivate() => _button?.OnClick.AddListener(Complete);

    protected override void OnDeactivate() => _button?.OnClick.RemoveListener(Complete);

    protected override void OnDestroy()
    {
        if (IsActive) _button?.OnClick.RemoveListener(Complete);
    }
}
