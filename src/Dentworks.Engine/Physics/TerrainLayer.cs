namespace Dentworks.Engine;

/// <summary>One texture layer of a terrain's splat map (grass, dirt...).</summary>
[Serializable]
public sealed class TerrainLayer
{
    public string Name = "";
    public Color Color = Color.White;
    public Texture2D? Diffuse;

    /// <summary>World metres one repeat of the texture covers.</summary>
    public float TileSize = 5f;
}
