namespace Dentworks.Desktop;

/// <summary>Attribute locations shared by every program that draws the scene's vertex arrays (-1: unused).</summary>
internal readonly record struct VertexLayout(int Position, int TexCoord, int Normal, int Color);
