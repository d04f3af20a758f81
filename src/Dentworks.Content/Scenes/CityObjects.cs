using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>Helpers the City's builders share: static drawn objects, box colliders and the layer numbers.</summary>
internal static class CityObjects
{
    public const int RoadLayer = 9;
    public const int GroundLayer = 10;
    public const int BuildingLayer = 15;
    public const int PropLayer = 17;

    // Builders keep each merged mesh below this: 16-bit index buffers stop at 65 535 vertices, and smaller
    // meshes cull better.
    public const int MaxVertices = 60000;

    public static GameObject Group(string name, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        return go;
    }

    /// <summary>A drawn, never-moving object; a builder past <see cref="MaxVertices"/> is reported (it is still drawn).</summary>
    public static GameObject Static(string name, Transform parent, MeshBuilder builder, Material[] materials, int layer)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        if (builder.VertexCount > MaxVertices)
        {
            Debug.LogError($"City mesh '{name}' has {builder.VertexCount} vertices, more than {MaxVertices}; some renderers will not draw it.");
        }

        go.AddComponent<MeshFilter>().SharedMesh = builder.ToMesh(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;

        // Roads and the lot lie flat on the ground with nothing under them to shade: casting them would only fill
        // the shadow map.
        renderer.ShadowCasting = layer != RoadLayer;
        return go;
    }

    /// <summary>A box collider between two world corners (the City's static objects stay at the origin).</summary>
    public static BoxCollider Box(GameObject go, Vector3 min, Vector3 max)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Center = (min + max) * 0.5f - go.Transform.Position;
        box.Size = max - min;
        return box;
    }
}
