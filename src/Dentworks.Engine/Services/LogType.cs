namespace Dentworks.Engine;

/// <summary>Severity of a log entry.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
    Assert,
}
