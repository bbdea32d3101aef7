namespace Hexisle.Platform;

public enum LogLevel { Message, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text, SceneObject? Context);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log: messages, warnings and errors, to the console and to any added sink.</summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static ILogSink[] s_sinks = { new ConsoleLogSink() };

    public static void Message(object? message, SceneObject? context = null) => Write(LogLevel.Message, message, context);
    public static void Warning(object? message, SceneObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(object? message, SceneObject? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception e, string where, SceneObject? context = null)
        => Write(LogLevel.Error, $"{e.GetType().Name} in {where}: {e.Message}\n{e.StackTrace}", context);

    public static void Write(LogLevel level, object? message, SceneObject? context)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "null", context);
        var sinks = s_sinks;
        foreach (var s in sinks) s.Write(entry);
    }

    public static void AddSink(ILogSink sink) { lock (Gate) s_sinks = [.. s_sinks, sink]; }
    public static void RemoveSink(ILogSink sink) { lock (Gate) s_sinks = s_sinks.Where(s => s != sink).ToArray(); }

    /// <summary>The console sink, so that a host or a test can quiet it.</summary>
    public static ConsoleLogSink Console => (ConsoleLogSink)s_sinks[0];
}

public sealed partial class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Message;
    public bool Enabled { get; set; } = true;

    public void Write(in LogEntry entry)
    {
        if (!Enabled || entry.Level < MinimumLevel) return;
        var w = entry.Level == LogLevel.Message ? System.Console.Out : System.Console.Error;
        string prefix = entry.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        w.WriteLine(prefix + PlainText(entry.Text));
    }

    // Messages may carry rich-text markup for an in-game console (<b>, <color=#hex>); a terminal shows it as noise.
    // Made at build time: compiling it at run time took about 15 ms of the first frame that logged markup.
    [System.Text.RegularExpressions.GeneratedRegex("</?(b|i|u|color|size)(=[^<>]{0,32})?>", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex Markup();

    /// <summary>The text without rich-text tags, as a terminal shows it; the logged text itself keeps them.</summary>
    public static string PlainText(string text) => text.Contains('<', StringComparison.Ordinal) ? Markup().Replace(text, "") : text;
}

/// <summary>Keeps what was logged while it is attached; tests read it.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly Lock _gate = new();

    public LogCapture() { Log.AddSink(this); }

    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
    public IEnumerable<string> Messages => Entries.Where(e => e.Level == LogLevel.Message).Select(e => e.Text);

    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));
    public void Clear() { lock (_gate) _entries.Clear(); }

    public void Write(in LogEntry entry) { lock (_gate) _entries.Add(entry); }
    public void Dispose() => Log.RemoveSink(this);
}
