namespace Dentworks.Engine;

/// <summary>Where a box lies against a camera's frustum.</summary>
internal enum FrustumSide : byte
{
    Outside,
    Inside,
    Straddles,
}
