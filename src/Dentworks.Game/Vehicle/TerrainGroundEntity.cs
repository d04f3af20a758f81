namespace Dentworks.Game;

/// <summary>
/// A terrain whose ground configuration follows its texture layers: each splat-map cell uses the
/// configuration of its dominant layer, cached beforehand by <see cref="CacheDominantTextures"/>.
/// </summary>
public class TerrainGroundEntity : IGroundEntity
{
    public const string CachedMessage = "Dominant textures cached";

    /// <summary>Used where a layer has no configuration of its own; left empty, the scene's default applies.</summary>
    public GroundConfig? DefaultConfig;

    public List<TerrainGroundConfig> GroundConfigs = [];

    /// <summary>Per splat-map cell (i along x, j along z) at [width × i + j]: the index of the heaviest layer.</summary>
    public byte[] DominateTextures = [];

    /// <summary>Size of one splat-map cell along world x, metres.</summary>
    public float StepX;

    /// <summary>Size of one splat-map cell along world z, metres.</summary>
    public float StepZ;

    private readonly Dictionary<int, GroundConfig?> configs = [];
    private Terrain? terrain;
    private TerrainData? terrainData;
    private Vector3 terrainPosition;
    private int splatWidth;

    public override void Awake()
    {
        configs.Clear();
        foreach (var entry in GroundConfigs ?? [])
        {
            if (entry is null)
            {
                continue;
            }

            if (!configs.TryAdd(entry.TextureIndex, entry.GroundConfig))
            {
                Debug.LogError($"[TerrainGroundDetection.GroundConfigs] The value [{entry.TextureIndex}] is already in the dictionary", this);
            }
        }

        if (!Bind())
        {
            Debug.LogError($"[TerrainGroundEntity] {GameObject.Name} has no Terrain with data; its whole surface uses the default configuration.", this);
        }
    }

    public override GroundConfig? GetGroundConfig(Vector3 position)
    {
        // Outside the splat map, or before the textures were cached, there is no layer to go by.
        if (splatWidth <= 0 || !(StepX > 0f) || !(StepZ > 0f))
        {
            return DefaultConfig;
        }

        var x = (position.X - terrainPosition.X) / StepX;
        var z = (position.Z - terrainPosition.Z) / StepZ;
        if (!(x >= 0f && x < splatWidth && z >= 0f && z < splatWidth))
        {
            return DefaultConfig;
        }

        var index = splatWidth * (int)x + (int)z;
        if ((uint)index >= (uint)(DominateTextures?.Length ?? 0))
        {
            return DefaultConfig;
        }

        return configs.TryGetValue(DominateTextures![index], out var config) && config is not null ? config : DefaultConfig;
    }

    /// <summary>Stores the dominant layer of every splat-map cell and the cell size (the authoring command "Cache dominant textures").</summary>
    public void CacheDominantTextures()
    {
        if (!Bind())
        {
            Debug.LogError($"[TerrainGroundEntity] {GameObject.Name} has no Terrain with data; nothing was cached.", this);
            return;
        }

        var data = terrainData!;
        var width = data.AlphamapWidth;
        StepX = data.Size.X / data.AlphamapWidth;
        StepZ = data.Size.Z / data.AlphamapHeight;
        var dominant = new byte[width * width];
        for (var i = 0; i < width; i++)
        {
            for (var j = 0; j < width; j++)
            {
                var best = 0;
                var bestWeight = 0f;
                for (var layer = 0; layer < data.AlphamapLayers && layer <= byte.MaxValue; layer++)
                {
                    var weight = data.GetAlphamap(i, j, layer);
                    if (weight > bestWeight)
                    {
                        best = layer;
                        bestWeight = weight;
                    }
                }

                dominant[width * i + j] = (byte)best;
            }
        }

        DominateTextures = dominant;
        Debug.Log(CachedMessage, this);
    }

    private bool Bind()
    {
        terrain = GetComponent<Terrain>();
        terrainData = terrain?.Data;
        if (terrain is null || terrainData is null)
        {
            splatWidth = 0;
            return false;
        }

        terrainPosition = terrain.GetPosition();
        splatWidth = terrainData.AlphamapWidth;
        return true;
    }
}
