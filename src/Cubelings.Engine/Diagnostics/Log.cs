namespace Cubelings.Engine;

public enum LogSeverity : byte { Info, Warning, Error }

public readonly record struct LogLine(LogSeverity Severity, string Text, long Frame)
{
    public override string ToString() => Severity == LogSeverity.Info ? Text : $"{Severity}: {Text}";
}

/// <summary>The one log: every line goes to the sink and is kept (up to a cap) for tests to read.</summary>
public sealed class Log
{
    private readonly List<LogLine> _lines = [];
    private readonly Func<long> _frame;

    public Log(Func<long>? frame = null) => _frame = frame ?? (() => 0);

    /// <summary>Where lines go besides the kept list (the host prints them).</summary>
    public Action<LogLine>? Sink { get; set; }

    /// <summary>How many lines are kept; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogLine> Lines => _lines;

    public void Info(string text) => Write(LogSeverity.Info, text);
    public void Warning(string text) => Write(LogSeverity.Warning, text);
    public void Error(string text) => Write(LogSeverity.Error, text);

    public bool Contains(string text) => _lines.Exists(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();

    private void Write(LogSeverity level, string text)
    {
        var line = new LogLine(level, text, _frame());
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, System.Math.Max(1, Capacity / 10));
        _lines.Add(line);
        Sink?.Invoke(line);
    }
}
