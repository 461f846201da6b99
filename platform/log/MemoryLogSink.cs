/*
 * Collects log entries in a list that grows until Clear, with one lock around each access so that
 * reading can overlap logging.
 */
namespace Carrera.Platform.Log;

/// <summary>Keeps every entry, for tests and for the replay comparison.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Copied under the lock, so a caller can walk the result while new entries arrive.
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Texts
    {
        get
        {
            lock (_gate)
            {
                var texts = new string[_entries.Count];
                for (int i = 0; i < texts.Length; i++) texts[i] = _entries[i].Text;
                return texts;
            }
        }
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
