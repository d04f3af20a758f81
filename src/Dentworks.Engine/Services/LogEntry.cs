namespace Dentworks.Engine;

/// <summary>One line written to the <see cref="EngineLog"/>.</summary>
/// <param name="Type">Severity.</param>
/// <param name="Message">The text exactly as the caller passed it.</param>
/// <param name="Context">Name of the object the message is about, if any.</param>
/// <param name="Frame">Frame number when the host supplies one, otherwise -1.</param>
/// <param name="Time">When it was written (UTC).</param>
public readonly record struct LogEntry(LogType Type, string Message, string? Context = null, int Frame = -1, DateTime Time = default);
