using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>A shipped driving scene on a headless host as a player meets it, and a key tapped as a player taps it.</summary>
internal static class ScenePlay
{
    /// <summary>The City (or another scene of the content) loaded and started, its game controller in charge.</summary>
    public static HeadlessHost Start(int seed, string name = CityScene.Name, Action<Scene>? build = null, float frameTime = 0.02f)
    {
        var host = new HeadlessHost(new GameHostOptions { Seed = seed, EchoLogToConsole = false }) { FrameTime = frameTime };
        GameContent.Register(host);
        host.LoadScene(name, build ?? CityScene.Build);
        host.RunFrames(5);
        return host;
    }

    /// <summary>Down for one frame, up for the next.</summary>
    public static void Tap(this HeadlessHost host, KeyCode key)
    {
        host.Input.Press(key);
        host.Step();
        host.Input.Release(key);
        host.Step();
    }
}
