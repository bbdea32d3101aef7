using Hexisle.Platform.UI;

namespace Hexisle.Platform.Raylib.Ui;

/// <summary>Finds files of the content folder: next to the program, or in a parent folder when run from a build tree.</summary>
public static class ContentFiles
{
    private static string? s_root;

    /// <summary>The content folder; the program sets it to the level data it loaded.</summary>
    public static string? Root { get => s_root ??= FindRoot(); set => s_root = value; }

    /// <summary>The full path of a content file, or null when the path is unsafe or the file is missing.</summary>
    public static string? Find(string relative)
    {
        if (!Sprite.IsSafeContentPath(relative) || Root is not { } root) return null;
        string full = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        return File.Exists(full) ? full : null;
    }

    private static string? FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "fonts"))) return c;
        }
        return null;
    }
}
