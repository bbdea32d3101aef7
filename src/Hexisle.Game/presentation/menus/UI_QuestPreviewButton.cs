using Hexisle.Platform.Authoring;

/// <summary>
/// The pop-up menu's quest preview button. The quest panel registers what the preview shows through
/// <see cref="ShowPreview"/>; until one does, the button logs that there is nothing to preview.
/// </summary>
public class UI_QuestPreviewButton : Component
{
    /// <summary>Set by the quest panel: shows the current quest's preview.</summary>
    public static Action? ShowPreview { get; set; }

    [Bindable]
    public void ShowQuestPreview()
    {
        if (ShowPreview != null) ShowPreview();
        else TalvoLogger.Message("UI_QuestPreviewButton: no quest panel is listening; there is no quest to preview.", SceneObject);
    }
}
