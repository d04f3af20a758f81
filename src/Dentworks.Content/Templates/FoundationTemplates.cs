using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>The templates the settings assets refer to: the player rigs, the fallback ground detector and the cars.</summary>
public static class FoundationTemplates
{
    public const string PlayerControllerPath = "Templates/PlayerController";
    public const string PlayerControllerForMobilePath = "Templates/PlayerController_ForMobile";
    public const string GroundDetectionPath = "Templates/GroundDetection";

    public static void Register(GameHost host)
    {
        RegisterOnce(host, PlayerControllerPath, PlayerRigs.BuildDesktop);
        RegisterOnce(host, PlayerControllerForMobilePath, PlayerRigs.BuildMobile);
        RegisterOnce<GroundDetection>(host, GroundDetectionPath, "GroundDetection", detection => detection.DefaultGroundConfig = Asphalt());

        // The game settings list every car template (repairs and spawns rebuild cars from them).
        CarTemplates.Register(host);
    }

    /// <summary>Surfaces without a ground entity drive like dry asphalt: full grip, skid smoke that grows with tyre heat.</summary>
    public static GroundConfig Asphalt() => new()
    {
        Caption = "Asphalt",
        TemperatureDependent = true,
        SpeedDependent = false,
        WheelStiffness = 1f,
    };

    private static void RegisterOnce(GameHost host, string path, Func<GameObject> build)
    {
        if (!host.Resources.HasTemplate(path))
        {
            host.Resources.RegisterTemplate(path, build);
        }
    }

    private static void RegisterOnce<T>(GameHost host, string path, string name, Action<T>? configure = null)
        where T : Component, new()
    {
        if (host.Resources.HasTemplate(path))
        {
            return;
        }

        // Only the recipe is stored here; the object is created when the callback runs.
        host.Resources.RegisterTemplate(path, () =>
        {
            var template = GameObject.CreateTemplate(name);
            var component = template.AddComponent<T>();
            // Runs once the component is attached; without a callback it keeps its own initial
            // values.
            configure?.Invoke(component);
            return template;
        });
    }
}
