namespace Dentworks.Game;

/// <summary>The root settings asset, loaded by the resource path "Settings"; the others hang off it.
/// A broken or empty root still finds the shipped game and resource settings by their own paths.</summary>
public sealed class Settings : ScriptableAsset
{
    [DefaultPath("GameSettings")]
    public GameSettings? GameSettings;

    [DefaultPath("ResourcesSettings")]
    public ResourcesSettings? ResourcesSettings;
}
