namespace Dentworks.Game;

/// <summary>Authored layer masks. The code defaults match the shipped asset, so a broken file changes nothing.</summary>
public sealed class LayerSettings : ScriptableAsset
{
    public LayerMask ResetCarTrigger = 1 << 14;

    public LayerMask RoadMask = (1 << 9) | (1 << 10);

    public LayerMask VehicleMask = 1 << 8;
}
