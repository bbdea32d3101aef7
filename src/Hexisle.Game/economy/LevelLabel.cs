/*
 * Polls the XP manager on every update and rewrites the HUD text only when the one-based level
 * differs from the one shown; without a manager it reads level 1.
 */
using System.Globalization;
using Hexisle.Platform.UI;

/// <summary>Shows the player's level ("Level 2") on a HUD text.</summary>
public class LevelLabel : Component
{
    internal Text? _text;
    internal string _prefix = "Level ";

    private int _shown = -1;

    protected override void OnCreate() => _text ??= GetComponent<Text>();

    protected override void OnUpdate()
    {
        int level = (XPManager.Instance?.CurrentLevelIndex ?? 0) + 1;
        if (level == _shown || _text == null) return;
        _shown = level;
        _text.Content = _prefix + level.ToString(CultureInfo.InvariantCulture);
    }
}
