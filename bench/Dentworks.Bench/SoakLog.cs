using Dentworks.Engine;

namespace Dentworks.Bench;

/// <summary>Counts the log's errors, asserts and exceptions as they are written, and how often each distinct message came.</summary>
internal sealed class SoakLog
{
    private readonly Dictionary<string, int> messages = new(StringComparer.Ordinal);

    public SoakLog(EngineLog log) => log.Written += OnWritten;

    /// <summary>Error, assert and exception entries.</summary>
    public int Errors { get; private set; }

    public int Exceptions { get; private set; }

    public int Distinct => messages.Count;

    public IEnumerable<(string Message, int Count)> MostFrequent(int count) =>
        messages.OrderByDescending(m => m.Value).ThenBy(m => m.Key, StringComparer.Ordinal).Take(count).Select(m => (m.Key, m.Value));

    private void OnWritten(LogEntry entry)
    {
        if (entry.Type is not (LogType.Error or LogType.Assert or LogType.Exception))
        {
            return;
        }

        Errors++;
        if (entry.Type == LogType.Exception)
        {
            Exceptions++;
        }

        messages[entry.Message] = messages.GetValueOrDefault(entry.Message) + 1;
    }
}
