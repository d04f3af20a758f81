namespace Dentworks.Engine;

/// <summary>The current host's resource store: JSON assets and registered templates by path.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => GameHost.Current.Resources.Load<T>(path);

    public static object? Load(string path, Type type) => GameHost.Current.Resources.Load(path, type);

    /// <summary>Asset files that were missing or broken, or had values replaced by defaults (see <see cref="ResourceStore.ProblemFiles"/>).</summary>
    public static IReadOnlyList<string> ProblemFiles => GameHost.Current.Resources.ProblemFiles;

    /// <summary>How many <see cref="ProblemFiles"/> there are; cheap enough for every frame.</summary>
    public static int ProblemFileCount => GameHost.Current.Resources.ProblemFileCount;
}
