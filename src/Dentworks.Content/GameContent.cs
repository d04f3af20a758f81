using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>Registers the game's scenes and templates with a host.</summary>
public static class GameContent
{
    /// <summary>The scene the game starts in when no --scene is given.</summary>
    public const string DefaultScene = CityScene.Name;

    public const string TitleSceneName = "Title";

    public static void Register(GameHost host)
    {
        var catalog = host.SceneManager.Catalog;
        if (catalog.IndexOf(TitleSceneName) < 0)
        {
            catalog.Add(TitleSceneName, TitleScene.Build);
        }

        if (catalog.IndexOf(CityScene.Name) < 0)
        {
            catalog.AddSteps(CityScene.Name, CityScene.BuildSteps);
        }

        if (catalog.IndexOf(CrashTestScene.Name) < 0)
        {
            catalog.Add(CrashTestScene.Name, CrashTestScene.Build);
        }

        FoundationTemplates.Register(host);
        CarTemplates.Register(host);
        PropTemplates.Register(host);
    }
}
