/*
 * Appends each log line with its level in arrival order; Entries and Lines are views of the same
 * growing list, not copies.
 */
using Kerbside.Engine.Diagnostics;

namespace Kerbside.Engine.Testing;

/// <summary>Keeps every line in memory; tests read <see cref="Lines"/>.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> entries = [];

    public IReadOnlyList<(LogLevel Level, string Line)> Entries => entries;

    public IEnumerable<string> Lines => entries.Select(e => e.Line);

    public void Write(LogLevel level, string line) => entries.Add((level, line));
}
