using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>A copy of the shipped assets in a folder of its own, for a test to break one file of.</summary>
internal sealed class BrokenAssets : IDisposable
{
    public BrokenAssets()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        Root = Path.Combine(Path.GetTempPath(), "dentworks-broken-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public string Root { get; }

    public string PathOf(string file) => Path.Combine(Root, file);

    public string Read(string file) => File.ReadAllText(PathOf(file));

    public void Write(string file, string text) => File.WriteAllText(PathOf(file), text);

    public void Delete(string file) => File.Delete(PathOf(file));

    /// <summary>The scene loaded on these assets and started, as <see cref="ScenePlay.Start"/> does on the shipped ones.</summary>
    public HeadlessHost Start(string scene = CityScene.Name, Action<Scene>? build = null)
    {
        var host = new HeadlessHost(new GameHostOptions { Seed = 3, EchoLogToConsole = false, AssetsRoot = Root }) { FrameTime = 0.02f };
        GameContent.Register(host);
        host.LoadScene(scene, build ?? CityScene.Build);
        host.RunFrames(5);
        return host;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
