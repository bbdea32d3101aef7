/*
 * Gives a content mistake its place and its wording. ContentException joins file, JSON path and
 * problem into one message and keeps the three apart as properties. JPath supplies the path: a
 * chain of immutable steps, each linked to its parent, extended with an indexer as reading goes
 * deeper and walked back only in ToString. Suggest ranks known names by edit distance and returns
 * a phrase to append to the problem.
 */
using System.Text;

namespace Hexisle.Platform.Authoring;

/// <summary>A mistake in the level data: which file, where in it, and what was expected.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem) : base($"{file}: {jsonPath}: {problem}")
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public ContentException() : this("", "$", "invalid content") { }
    public ContentException(string message) : this("", "$", message) { }
    /// <summary>
    /// Passes the message to the base unchanged, while the two constructors above go through the
    /// main one, which puts file and path in front.
    /// </summary>
    public ContentException(string message, Exception inner) : base(message, inner) { File = ""; JsonPath = "$"; Problem = message; }

    /// <summary>Path of the file relative to the content folder, with '/' separators.</summary>
    public string File { get; }

    /// <summary>Where in the file, like "$.objects[3].components[0].fields._autoSave".</summary>
    public string JsonPath { get; }

    public string Problem { get; }
}

/// <summary>A position in a JSON file, formatted only when an error needs it.</summary>
internal sealed class JPath
{
    /// <summary>
    /// Only Root has no parent. In any other step a null _member means an array index, and a
    /// non-null one means a property name with _index at -1.
    /// </summary>
    private readonly JPath? _parent;
    private readonly string? _member;
    private readonly int _index;

    private JPath(JPath? parent, string? member, int index) { _parent = parent; _member = member; _index = index; }

    public static readonly JPath Root = new(null, null, -1);

    /// <summary>
    /// Returns a new step and leaves this one as it was, so siblings can share one parent path.
    /// </summary>
    public JPath this[string member] => new(this, member, -1);
    public JPath this[int index] => new(this, null, index);

    public override string ToString()
    {
        var parts = new List<JPath>();
        // The links run from leaf to root, so steps are gathered backwards and written in reverse.
        // Root is left out, as "$" stands for it: Root["objects"][3]["a b"] gives $.objects[3]['a
        // b'].
        for (var p = this; p._parent != null; p = p._parent) parts.Add(p);
        var sb = new StringBuilder("$");
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            var p = parts[i];
            if (p._member == null) sb.Append('[').Append(p._index).Append(']');
            else if (IsPlain(p._member)) sb.Append('.').Append(p._member);
            else sb.Append("['").Append(p._member.Replace("'", "\\'", StringComparison.Ordinal)).Append("']");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Decides between .name and ['name']: an empty name, a leading digit or a character other than
    /// a letter, digit, '_' or '$' needs the quoted form.
    /// </summary>
    private static bool IsPlain(string s)
    {
        if (s.Length == 0 || char.IsDigit(s[0])) return false;
        foreach (char c in s) if (!char.IsLetterOrDigit(c) && c != '_' && c != '$') return false;
        return true;
    }
}

/// <summary>Close known names for an unknown one, so a typo names its fix.</summary>
internal static class Suggest
{
    public static List<string> Close(string name, IEnumerable<string> known, int max = 3)
    {
        // Allows two edits for short names and a third of the length for longer ones: 5 letters
        // allow 2, 12 allow 4.
        int limit = Math.Max(2, name.Length / 3);
        // A name qualifies by being near as a whole, by containing the typed text, or by having a
        // near start: "haelth" finds "healthPoints" because "health" is 2 edits away. Ranking uses
        // the whole-name distance, with ties in ordinal order so the result is stable.
        return known.Distinct(StringComparer.Ordinal)
            .Select(k => (k, d: Distance(name.ToLowerInvariant(), k.ToLowerInvariant())))
            .Where(x => x.d <= limit || x.k.Contains(name, StringComparison.OrdinalIgnoreCase)
                        || (name.Length >= 4 && x.k.Length > name.Length && Distance(name.ToLowerInvariant(), x.k[..name.Length].ToLowerInvariant()) <= limit / 2 + 1))
            .OrderBy(x => x.d).ThenBy(x => x.k, StringComparer.Ordinal)
            .Take(max).Select(x => x.k).ToList();
    }

    /// <summary>"; did you mean 'a', 'b'?" or nothing.</summary>
    public static string Phrase(string name, IEnumerable<string> known)
    {
        var c = Close(name, known);
        return c.Count == 0 ? "" : "; did you mean " + string.Join(", ", c.Select(x => $"'{x}'")) + "?";
    }

    /// <summary>
    /// Levenshtein distance kept in two rows: prev[j] is the cost of turning the part of a handled
    /// so far into the first j characters of b.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                // Takes the cheapest of inserting, deleting, or replacing at no cost when the
                // characters match.
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        // The rows were swapped after the last pass, so the finished row is prev. With an empty a
        // no pass runs and the answer is b's length.
        return prev[b.Length];
    }
}
