namespace Dentworks.Game;

/// <summary>Templates that code clones at run time. Each falls back to the shipped template when its file
/// leaves it out or cannot be read, so the player always gets a camera, a dashboard and input.</summary>
public sealed class ResourcesSettings : ScriptableAsset
{
    /// <summary>The player rig on desktop and console.</summary>
    [DefaultPath("Templates/PlayerController")]
    public PlayerController? PlayerControllerTemplate;

    /// <summary>The player rig on a mobile platform.</summary>
    [DefaultPath("Templates/PlayerController_ForMobile")]
    public PlayerController? PlayerControllerTemplate_ForMobile;

    /// <summary>Cloned when a wheel needs ground data and the scene has no ground detector.</summary>
    [DefaultPath("Templates/GroundDetection")]
    public GroundDetection? DefaultGroundDetection;
}
