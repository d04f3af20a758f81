namespace Dentworks.Game;

/// <summary>Templates that code clones at run time.</summary>
public sealed class ResourcesSettings : ScriptableAsset
{
    /// <summary>The player rig on desktop and console.</summary>
    public PlayerController? PlayerControllerTemplate;

    /// <summary>The player rig on a mobile platform.</summary>
    public PlayerController? PlayerControllerTemplate_ForMobile;

    /// <summary>Cloned when a wheel needs ground data and the scene has no ground detector.</summary>
    public GroundDetection? DefaultGroundDetection;
}
