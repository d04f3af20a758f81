namespace Dentworks.Engine;

/// <summary>
/// The host's scenes: the active one, the persistent one for objects kept across loads, and the
/// pending load that happens at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private int pendingIndex = -1;
    private Scene? persistent;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        ActiveScene = new Scene("Untitled", -1);
    }

    public SceneCatalog Catalog { get; } = new();

    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene has been built and its objects awoken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised between the build steps of a scene with the scene's name and its progress (0..1).</summary>
    public event Action<string, float>? LoadProgress;

    public bool HasPendingLoad => pendingIndex >= 0;

    /// <summary>Loads a catalog scene by name at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        var index = Catalog.IndexOf(name);
        if (index < 0)
        {
            host.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the scene catalog.");
            return;
        }

        pendingIndex = index;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Catalog.Count)
        {
            host.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the catalog has {Catalog.Count} scenes.");
            return;
        }

        pendingIndex = buildIndex;
    }

    internal IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            if (persistent is not null)
            {
                yield return persistent;
            }
        }
    }

    internal void ForEachRoot(Action<GameObject> action)
    {
        ForEachRootOf(ActiveScene, action);
        if (persistent is not null)
        {
            ForEachRootOf(persistent, action);
        }
    }

    private static void ForEachRootOf(Scene scene, Action<GameObject> action)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            action(roots[i]);
        }
    }

    internal void AddRoot(GameObject go) => ActiveScene.AddRoot(go);

    internal void MoveToPersistent(GameObject root)
    {
        if (root.IsTemplate || root.Transform.Parent is not null)
        {
            return;
        }

        persistent ??= new Scene("DontDestroyOnLoad", -1);
        if (root.Scene == persistent)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    /// <summary>Runs a pending load: destroys the active scene's objects, builds the new scene and awakes it.</summary>
    internal bool ProcessPendingLoad()
    {
        if (pendingIndex < 0)
        {
            return false;
        }

        var index = pendingIndex;
        pendingIndex = -1;
        var builder = Catalog.BuilderOf(index);
        if (builder is null)
        {
            return false;
        }

        Load(new Scene(Catalog.NameOf(index), index), builder);
        return true;
    }

    /// <summary>Replaces the active scene at once with one built by <paramref name="build"/> (tests and tools).</summary>
    public Scene LoadNow(string name, Action<Scene> build)
    {
        var scene = new Scene(name, Catalog.IndexOf(name));
        Load(scene, s => SceneCatalog.InOneStep(s, build));
        return scene;
    }

    private void Load(Scene scene, Func<Scene, IEnumerable<float>> build)
    {
        var old = ActiveScene;
        var roots = old.Roots.ToArray();
        foreach (var root in roots)
        {
            host.World.DestroyNow(root);
        }

        old.IsLoaded = false;
        ActiveScene = scene;
        host.OnSceneChanging();
        host.Scheduler.BeginDeferred();
        try
        {
            LoadProgress?.Invoke(scene.Name, 0f);
            foreach (var progress in build(scene))
            {
                LoadProgress?.Invoke(scene.Name, Math.Clamp(progress, 0f, 1f));
            }
        }
        catch (Exception e)
        {
            host.ReportException(e, null, $"building scene '{scene.Name}'");
        }
        finally
        {
            host.Scheduler.EndDeferred();
        }

        foreach (var root in scene.Roots.ToArray())
        {
            host.Scheduler.ActivateTree(root);
        }

        SceneLoaded?.Invoke(scene);
    }
}
