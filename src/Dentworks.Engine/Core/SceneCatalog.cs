namespace Dentworks.Engine;

/// <summary>Maps scene names and build indices to the code that builds each scene.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action<Scene> Build)> scenes = [];

    public int Count => scenes.Count;

    /// <summary>Adds a scene; its build index is its position in the catalog.</summary>
    public int Add(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"Scene '{name}' is in the catalog already.", nameof(name));
        }

        scenes.Add((name, build));
        return scenes.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < scenes.Count; i++)
        {
            if (string.Equals(scenes[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    public string NameOf(int index) => index >= 0 && index < scenes.Count ? scenes[index].Name : "";

    internal Action<Scene>? BuilderOf(int index) => index >= 0 && index < scenes.Count ? scenes[index].Build : null;

    public IEnumerable<string> Names => scenes.Select(s => s.Name);
}
