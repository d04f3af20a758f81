namespace Dentworks.Engine;

/// <summary>
/// Base of settings assets: data objects authored as JSON files, loaded through <see cref="Resources"/>,
/// shared by every clone that refers to them and never receiving lifecycle calls.
/// </summary>
public abstract class ScriptableAsset : EngineObject
{
}
