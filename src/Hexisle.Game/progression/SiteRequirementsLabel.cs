using System.Globalization;
using System.Text;
using Hexisle.Platform.Rendering;

/// <summary>
/// Shows what a build site (this object's, unless set) still needs ("12 wood · 4 stone"); with
/// <c>_showWithin</c> set, only while the player is that near, so an island of open sites stays readable.
/// </summary>
public class SiteRequirementsLabel : Component
{
    internal MultiResourceCollector? _site;
    internal WorldLabel? _label;
    internal float _showWithin;

    private long _shownKey = -1;
    private bool _near = true;
    private MultiResourceCollectorSource? _player;
    private float _nextPlayerLookup;
    private readonly StringBuilder _text = new();

    protected override void OnCreate()
    {
        _label ??= GetComponent<WorldLabel>();
        _site ??= GetComponent<MultiResourceCollector>();
    }

    protected override void OnStart() => Refresh();

    protected override void OnUpdate() => Refresh();

    // Rebuilt only when what is left (or the player's nearness) changes, so a waiting site costs nothing per frame.
    public void Refresh()
    {
        if (_site == null || _site.IsDestroyed || _label == null) return;
        bool near = IsPlayerNear();
        long key = 17;
        for (int i = 0; i < _site.ResourcesCount; i++) key = key * 100003 + Math.Max(0, _site.GetIndexRemainingAmount(i));
        if (key == _shownKey && near == _near) return;
        _shownKey = key;
        _near = near;
        if (!near)
        {
            _label.Text = "";
            return;
        }
        _text.Clear();
        for (int i = 0; i < _site.ResourcesCount; i++)
        {
            int left = Math.Max(0, _site.GetIndexRemainingAmount(i));
            if (left == 0) continue;
            if (_text.Length > 0) _text.Append(" · ");
            _text.Append(left.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(NameOf(_site.Resources[i]));
        }
        _label.Text = _text.Length > 0 ? _text.ToString() : "Done!";
    }

    private bool IsPlayerNear()
    {
        if (_showWithin <= 0f) return true;
        if ((_player == null || _player.IsDestroyed) && Time.Now >= _nextPlayerLookup)
        {
            _nextPlayerLookup = Time.Now + 1f;
            _player = SceneObject.World.FindFirst<MultiResourceCollectorSource>();
        }
        // No player to be near: show the label rather than hide every site.
        if (_player == null || _player.IsDestroyed) return true;
        return Vector3.DistanceSquared(_player.Transform.Position, Transform.Position) <= _showWithin * _showWithin;
    }

    private static string NameOf(PResourceSO? r)
        => r == null ? "?" : (string.IsNullOrEmpty(r.DisplayName) ? r.Id : r.DisplayName).ToLowerInvariant();
}
