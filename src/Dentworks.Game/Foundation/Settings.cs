namespace Dentworks.Game;

/// <summary>The root settings asset, loaded by the resource path "Settings"; the others hang off it.</summary>
public sealed class Settings : ScriptableAsset
{
    public GameSettings? GameSettings;

    public ResourcesSettings? ResourcesSettings;
}
