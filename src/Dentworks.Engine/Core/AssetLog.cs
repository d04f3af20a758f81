namespace Dentworks.Engine;

/// <summary>
/// Where assets (meshes, materials, textures, sprites, clips, animation controllers) report problems. An asset belongs
/// to no host and may be shared by several: it is built or changed by the game running on the calling thread, so its
/// problems go to that host's log. With no host on the thread (a tool, a static initialiser) they still go to the
/// console rather than nowhere. Authored objects outside any host (a template made with none, a component not yet
/// on an object) report the same way.
/// </summary>
internal static class AssetLog
{
    public static void Error(string message, string? context = null) => Write(null, LogType.Error, message, context);

    public static void Warning(string message, string? context = null) => Write(null, LogType.Warning, message, context);

    /// <summary>To <paramref name="owner"/>'s log when the object has a host, else as an asset's problem.</summary>
    public static void Error(GameHost? owner, string message, string? context = null) => Write(owner, LogType.Error, message, context);

    public static void Warning(GameHost? owner, string message, string? context = null) => Write(owner, LogType.Warning, message, context);

    private static void Write(GameHost? owner, LogType type, string message, string? context)
    {
        if ((owner ?? GameHost.CurrentOrNull) is { } host)
        {
            host.Log.Write(type, message, context);
        }
        else
        {
            Console.Error.WriteLine(message);
        }
    }
}
