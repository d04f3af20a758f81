using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>Registers the game's scenes and templates with a host.</summary>
public static class GameContent
{
    /// <summary>The scene the game starts in when no --scene is given.</summary>
    public const string DefaultScene = "Title";

    public static void Register(GameHost host)
    {
        var catalog = host.SceneManager.Catalog;
        if (catalog.IndexOf(DefaultScene) < 0)
        {
            catalog.Add(DefaultScene, TitleScene.Build);
        }

        FoundationTemplates.Register(host);
    }
}
