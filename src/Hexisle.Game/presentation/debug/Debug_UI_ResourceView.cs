using Hexisle.Platform.Authoring;
using System.Globalization;
using Hexisle.Platform.UI;

/// <summary>One resource row of the debug menu: its icon, an amount field and the add button.</summary>
public sealed class Debug_UI_ResourceView : Component
{
    internal Image? _resourceIcon;
    /// <summary>The resource's name, for resources without an icon (experience).</summary>
    internal Text? _nameText;
    internal InputField? _amountInput;
    internal Resource? _resource;
    internal Debug_UI_Menu? _debugMenu;

    public void Initialize(Resource resource, Debug_UI_Menu debugMenu)
    {
        _debugMenu = debugMenu;
        if (_amountInput != null && debugMenu.SaveData.ResourcesAddAmounts.TryGetValue(resource.Id, out var text))
            _amountInput.SetTextWithoutNotify(text);
        _resource = resource;
        if (_resourceIcon != null)
        {
            _resourceIcon.Sprite = resource.Icon as Sprite;
            // No picture rather than a blank square (experience has no icon).
            _resourceIcon.Enabled = _resourceIcon.Sprite != null;
        }
        if (_nameText != null) _nameText.Content = resource.DisplayName.Length > 0 ? resource.DisplayName : resource.Id;
    }

    protected override void OnStart() => _amountInput?.OnValueChanged.AddListener(SaveDebugValue);

    protected override void OnDestroy() => _amountInput?.OnValueChanged.RemoveListener(SaveDebugValue);

    internal void SaveDebugValue(string text)
    {
        if (_resource == null || _debugMenu == null) return;
        _debugMenu.SaveData.ResourcesAddAmounts[_resource.Id] = text;
        _debugMenu.Save();
    }

    [Bindable]
    public void AddResource()
    {
        if (_resource == null || _amountInput == null) return;
        if (!int.TryParse(_amountInput.Text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int amount) || amount == 0) return;
        // Negative amounts subtract; like every addition it stops at the 32-bit limits.
        _resource.Add(amount);
    }
}
