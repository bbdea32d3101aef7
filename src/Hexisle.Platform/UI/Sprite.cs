namespace Hexisle.Platform.UI;

/// <summary>
/// A picture for images: either a procedural icon drawn by the backend (by name, such as "coin" or "ring")
/// or a texture file inside the content folder.
/// </summary>
public sealed class Sprite : Asset
{
    private string _icon = "";
    private string _texture = "";

    /// <summary>Name of a procedural icon; empty when the sprite is a texture.</summary>
    public string Icon
    {
        get => _icon;
        set { _icon = value ?? ""; if (_icon.Length > 0) _texture = ""; }
    }

    /// <summary>Path of a texture relative to the content folder, with forward slashes.</summary>
    public string Texture
    {
        get => _texture;
        set
        {
            string v = value ?? "";
            if (v.Length > 0 && !IsSafeContentPath(v))
                throw new ArgumentException($"Sprite texture '{v}' must be a relative path inside the content folder (letters, digits, '_', '-', '.', '/'; no '..').", nameof(value));
            _texture = v;
            if (v.Length > 0) _icon = "";
        }
    }

    public static Sprite FromIcon(string icon) => new() { AssetId = "icon:" + icon, Icon = icon };
    public static Sprite FromTexture(string path) => new() { AssetId = path, Texture = path };

    /// <summary>True for a relative path that cannot leave the content folder.</summary>
    public static bool IsSafeContentPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 260 || path[0] == '/' || path.Contains("//", StringComparison.Ordinal)) return false;
        foreach (char c in path)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    public override string ToString() => _icon.Length > 0 ? $"icon:{_icon}" : _texture;
}
