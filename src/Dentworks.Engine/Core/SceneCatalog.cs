namespace Dentworks.Engine;

/// <summary>Maps scene names and build indices to the code that builds each scene.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Func<Scene, IEnumerable<float>> Build)> scenes = [];

    public int Count => scenes.Count;

    /// <summary>Adds a scene built in one go; its build index is its position in the catalog.</summary>
    public int Add(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return AddSteps(name, scene => InOneStep(scene, build));
    }

    /// <summary>
    /// Adds a scene built in steps: the builder yields its progress (0..1) between steps, so the desktop can
    /// show a loading screen while a large scene is made.
    /// </summary>
    public int AddSteps(string name, Func<Scene, IEnumerable<float>> build)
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

    internal Func<Scene, IEnumerable<float>>? BuilderOf(int index) => index >= 0 && index < scenes.Count ? scenes[index].Build : null;

    internal static IEnumerable<float> InOneStep(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield return 1f;
    }

    public IEnumerable<string> Names => scenes.Select(s => s.Name);
}
