/*
 * Turns messages into text and passes them to the log of the host that is current on the calling
 * thread. The public methods differ in log type, text and context, and all end in Write, which
 * uses standard error when there is no host.
 */
namespace Dentworks.Engine;

/// <summary>The current host's log. Messages are written exactly as given.</summary>
public static class Debug
{
    private static EngineLog? Sink => GameHost.CurrentOrNull?.Log;

    public static void Log(object? message) => Write(LogType.Log, message, null);

    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, message, context);

    public static void LogWarning(object? message) => Write(LogType.Warning, message, null);

    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, message, context);

    public static void LogError(object? message) => Write(LogType.Error, message, null);

    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, message, context);

    /// <summary>
    /// The exception must not be null, because its type and message are read here.
    /// </summary>
    public static void LogException(Exception exception, EngineObject? context = null)
        => Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}", context);

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null);

    private static void Write(LogType type, object? message, EngineObject? context)
    {
        // Strings pass through unchanged; a number is converted culture-free, so 0.5 never turns
        // into 0,5.
        var text = message as string ?? Convert.ToString(message, System.Globalization.CultureInfo.InvariantCulture) ?? "Null";
        var sink = Sink;
        if (sink is null)
        {
            // No host (a tool or a static initialiser): still say it somewhere.
            Console.Error.WriteLine(text);
            return;
        }

        // Only the context's name reaches the log, not the object.
        sink.Write(type, text, context?.Name);
    }
}
