namespace Dentworks.Engine;

/// <summary>
/// An asset whose run-time data lives in private fields: <see cref="EngineObject.Instantiate{T}(T)"/> asks it
/// for a deep copy instead of copying public fields.
/// </summary>
internal interface IAssetCopy
{
    EngineObject CopyAsset();
}
