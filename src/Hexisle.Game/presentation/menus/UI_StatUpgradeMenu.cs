/*
 * Builds the upgrade rows once, at start, by copying the template for each usable stat and handing
 * the copy that stat's agent. Each row then keeps itself up to date through its agent's events, so
 * the menu has no refresh of its own.
 */
using Hexisle.Platform.Authoring;
using StatSystem;

/// <summary>The stat upgrade menu: one row per stat of the group, in the group's order.</summary>
public class UI_StatUpgradeMenu : Component
{
    internal FloatStatUpgradeSystem? _upgradeSystem;
    internal Template? _item;
    internal Transform? _itemsParent;
    /// <summary>Offset between consecutive rows, in canvas units.</summary>
    internal Vector2 _itemSpacing = new(0f, -150f);

    private readonly List<UI_StatUpgradeItem> _rows = new();

    public IReadOnlyList<UI_StatUpgradeItem> Rows => _rows;

    protected override void OnStart()
    {
        if (_upgradeSystem == null || _item == null)
        {
            TalvoLogger.Error($"UI_StatUpgradeMenu '{Name}': _upgradeSystem and _item must be set; the menu stays empty.", SceneObject);
            return;
        }
        var parent = _itemsParent ?? Transform;
        foreach (var stat in _upgradeSystem.Upgrades)
        {
            // Stats without an asset or without rungs get no row, and leave no gap, since
            // positions count the rows built.
            if (stat?.Stat == null || stat.UpgradeList.Count == 0) continue;
            var row = _item.Instantiate(parent).GetComponent<UI_StatUpgradeItem>();
            if (row == null)
            {
                TalvoLogger.Error($"UI_StatUpgradeMenu '{Name}': the row template has no UI_StatUpgradeItem.", SceneObject);
                return;
            }
            // With the default spacing the third row, at count 2, sits at (0, -300).
            row.Transform.LocalPosition = new Vector3(_rows.Count * _itemSpacing.X, _rows.Count * _itemSpacing.Y, 0f);
            row.Initialize(stat.GetUpgradeAgent());
            _rows.Add(row);
        }
    }
}
