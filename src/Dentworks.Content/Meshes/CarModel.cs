using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>Everything drawn of one body style, plus the point clouds of its collision hulls, in the car's frame.</summary>
public sealed class CarModel
{
    private readonly List<CarModelPart> parts = [];

    public CarModel(CarShape shape, Mesh tyre, Mesh rim, Mesh tyreHull)
    {
        Shape = shape;
        Tyre = tyre;
        Rim = rim;
        TyreHull = tyreHull;
    }

    public CarShape Shape { get; }

    public IReadOnlyList<CarModelPart> Parts => parts;

    /// <summary>One wheel's tyre and rim, rim face towards +X (turn them round for the left side).</summary>
    public Mesh Tyre { get; }

    public Mesh Rim { get; }

    /// <summary>A low-poly cylinder for the collider of a wheel that came off.</summary>
    public Mesh TyreHull { get; }

    /// <summary>Points whose convex hull is the lower body, and the cabin's (empty without a greenhouse).</summary>
    public Vector3[] LowerHull { get; init; } = [];

    public Vector3[] CabinHull { get; init; } = [];

    /// <summary>Where the driver's eyes are, for the first-person camera.</summary>
    public Vector3 DriverEye { get; init; }

    /// <summary>The middle of the engine bay.</summary>
    public Vector3 EnginePosition { get; init; }

    /// <summary>Vertices of the parts crashes can dent.</summary>
    public int HittableVertexCount => parts.Where(p => p.Hittable).Sum(p => p.Mesh.VertexCount);

    public CarModelPart? Find(string name) => parts.FirstOrDefault(p => p.Name == name);

    public void Add(CarModelPart part) => parts.Add(part);
}
