using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>The City's surfaces for the tyres: asphalt everywhere by default, grass and dirt in the park.</summary>
public static class CityGround
{
    public const byte GrassLayer = 0;
    public const byte DirtLayer = 1;

    public static GroundConfig Asphalt() => FoundationTemplates.Asphalt();

    /// <summary>Slippery and dusty: grip falls, the effects follow the wheel's speed.</summary>
    public static GroundConfig Grass() => new()
    {
        Caption = "Grass",
        SpeedDependent = true,
        WheelStiffness = 0.7f,
    };

    public static GroundConfig Dirt() => new()
    {
        Caption = "Dirt",
        SpeedDependent = true,
        WheelStiffness = 0.82f,
    };

    /// <summary>The scene's ground detector; made first so it is the one every wheel finds.</summary>
    public static GroundDetection CreateDetection()
    {
        var go = new GameObject("GroundDetection");
        var detection = go.AddComponent<GroundDetection>();
        detection.DefaultGroundConfig = Asphalt();
        return detection;
    }

    /// <summary>Grass and dirt by splat-map layer for the park's terrain.</summary>
    public static TerrainGroundEntity AddTerrainEntity(GameObject terrain)
    {
        var entity = terrain.AddComponent<TerrainGroundEntity>();
        var grass = Grass();
        entity.DefaultConfig = grass;
        entity.GroundConfigs =
        [
            new TerrainGroundConfig { Caption = "Grass", TextureIndex = GrassLayer, GroundConfig = grass },
            new TerrainGroundConfig { Caption = "Dirt", TextureIndex = DirtLayer, GroundConfig = Dirt() },
        ];
        entity.CacheDominantTextures();
        return entity;
    }
}
