namespace Dentworks.Engine;

/// <summary>The side of a body a crush zone covers, in the body's own frame (+Z front, +X right, +Y up).</summary>
public enum CrushSide
{
    Front = 0,
    Rear = 1,
    Left = 2,
    Right = 3,
    Roof = 4,
}
