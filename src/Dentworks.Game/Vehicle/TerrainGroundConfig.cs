namespace Dentworks.Game;

/// <summary>The ground configuration of one terrain texture layer.</summary>
[Serializable]
public sealed class TerrainGroundConfig
{
    public string Caption = "";

    public byte TextureIndex;

    public GroundConfig? GroundConfig;
}
