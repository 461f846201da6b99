namespace Carrera.Platform.Log;

/// <summary>One entry of the debug log. Entries may span lines.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame);
