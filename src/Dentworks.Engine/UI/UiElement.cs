namespace Dentworks.Engine;

/// <summary>One graphic as the last layout pass placed it.</summary>
internal struct UiElement
{
    public Graphic Graphic;
    public Matrix3x2 ToScreen;
    public Matrix3x2 FromScreen;
    public Rect LocalRect;
    public float Alpha;
    public bool Raycastable;
}
