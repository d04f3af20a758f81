namespace Dentworks.Engine;

/// <summary>The current host's resource store: JSON assets and registered templates by path.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => GameHost.Current.Resources.Load<T>(path);

    public static object? Load(string path, Type type) => GameHost.Current.Resources.Load(path, type);
}
