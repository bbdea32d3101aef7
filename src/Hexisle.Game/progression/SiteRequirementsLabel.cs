using System.Globalization;
using System.Text;
using Hexisle.Platform.Rendering;

/// <summary>Shows what a build site (this object's, unless set) still needs ("12 wood · 4 stone") on this object's world label.</summary>
public class SiteRequirementsLabel : Component
{
    internal MultiResourceCollector? _site;
    internal WorldLabel? _label;

    private long _shownKey = -1;
    private readonly StringBuilder _text = new();

    protected override void OnCreate()
    {
        _label ??= GetComponent<WorldLabel>();
        _site ??= GetComponent<MultiResourceCollector>();
    }

    protected override void OnStart() => Refresh();

    protected override void OnUpdate() => Refresh();

    // Rebuilt only when what is left changes, so a waiting site costs nothing per frame.
    public void Refresh()
    {
        if (_site == null || _site.IsDestroyed || _label == null) return;
        long key = 17;
        for (int i = 0; i < _site.ResourcesCount; i++) key = key * 100003 + Math.Max(0, _site.GetIndexRemainingAmount(i));
        if (key == _shownKey) return;
        _shownKey = key;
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

    private static string NameOf(PResourceSO? r)
        => r == null ? "?" : (string.IsNullOrEmpty(r.DisplayName) ? r.Id : r.DisplayName).ToLowerInvariant();
}
