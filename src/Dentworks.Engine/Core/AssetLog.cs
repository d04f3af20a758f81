namespace Dentworks.Engine;

/// <summary>
/// Where assets (meshes, materials, textures, sprites, clips, animation controllers) report problems. An asset belongs
/// to no host and may be shared by several: it is built or changed by the game running on the calling thread, so its
/// problems go to that host's log. With no host on the thread (a tool, a static initialiser) they still go to the
/// console rather than nowhere.
/// </summary>
internal static class AssetLog
{
    public static void Error(string message, string? context = null) => Write(LogType.Error, message, context);

    public static void Warning(string message, string? context = null) => Write(LogType.Warning, message, context);

    private static void Write(LogType type, string message, string? context)
    {
        if (GameHost.CurrentOrNull is { } host)
        {
            host.Log.Write(type, message, context);
        }
        else
        {
            Console.Error.WriteLine(message);
        }
    }
}
