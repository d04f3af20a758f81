namespace Dentworks.Engine;

/// <summary>
/// A corner of a drawn shape: <see cref="Position"/> in screen pixels (top-left origin, y down) and texture
/// coordinates with v = 0 at the texture's bottom row (the row <see cref="Texture2D"/> stores first).
/// </summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);
