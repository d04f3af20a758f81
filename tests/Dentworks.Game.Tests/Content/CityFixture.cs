using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The City built once on a headless host; each test reads it (and may drop a car into it).</summary>
public sealed class CityFixture : IDisposable
{
    public CityFixture()
    {
        Host = new HeadlessHost { FrameTime = 0.02f };
        GameContent.Register(Host);
        Scene = Host.LoadScene(CityScene.Name, CityScene.Build);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public IEnumerable<GameObject> All => Scene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.GameObject);

    public void Dispose() => Host.Dispose();
}
