using System.Text.Json.Serialization;

namespace Dentworks.Game;

/// <summary>An authored scene reference; loading goes by <see cref="SceneName"/> only.</summary>
public readonly struct SceneField : IEquatable<SceneField>
{
    private readonly string? sceneName;

    [JsonConstructor]
    public SceneField(string? sceneAsset, string? sceneName)
    {
        SceneAsset = sceneAsset;
        this.sceneName = sceneName;
    }

    /// <summary>Where the authoring tool keeps the scene's source; nothing reads it at run time.</summary>
    public string? SceneAsset { get; }

    /// <summary>The catalog name of the scene; empty for an unset field.</summary>
    public string SceneName => sceneName ?? "";

    public static implicit operator string(SceneField field) => field.SceneName;

    public static implicit operator SceneField(string? sceneName) => new(null, sceneName);

    public bool Equals(SceneField other) => SceneName == other.SceneName && SceneAsset == other.SceneAsset;

    public override bool Equals(object? obj) => obj is SceneField other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(SceneName, SceneAsset);

    public static bool operator ==(SceneField left, SceneField right) => left.Equals(right);

    public static bool operator !=(SceneField left, SceneField right) => !left.Equals(right);

    public override string ToString() => SceneName;
}
