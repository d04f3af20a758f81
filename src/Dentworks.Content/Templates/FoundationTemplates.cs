using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>The templates the settings assets refer to: the player rigs and the fallback ground detector.</summary>
public static class FoundationTemplates
{
    public const string PlayerControllerPath = "Templates/PlayerController";
    public const string PlayerControllerForMobilePath = "Templates/PlayerController_ForMobile";
    public const string GroundDetectionPath = "Templates/GroundDetection";

    public static void Register(GameHost host)
    {
        RegisterOnce<PlayerController>(host, PlayerControllerPath, "PlayerController");
        RegisterOnce<PlayerController>(host, PlayerControllerForMobilePath, "PlayerController_ForMobile");
        RegisterOnce<GroundDetection>(host, GroundDetectionPath, "GroundDetection");
    }

    private static void RegisterOnce<T>(GameHost host, string path, string name)
        where T : Component, new()
    {
        if (host.Resources.HasTemplate(path))
        {
            return;
        }

        host.Resources.RegisterTemplate(path, () =>
        {
            var template = GameObject.CreateTemplate(name);
            template.AddComponent<T>();
            return template;
        });
    }
}
