namespace Dentworks.Desktop;

/// <summary>Attribute locations of the scene's vertex arrays, shared by every program that draws them.</summary>
internal readonly record struct VertexLayout(int Position, int TexCoord, int Normal, int Color)
{
    /// <summary>The locations Raylib binds its attribute names to when it links a program.</summary>
    public static readonly VertexLayout Raylib = new(0, 1, 2, 3);

    /// <summary>
    /// Whether a program's attribute locations fit this layout: those it uses must match; the compiler drops
    /// (-1) the ones a build doesn't read.
    /// </summary>
    public bool Accepts(VertexLayout program) =>
        Fits(program.Position, Position) && Fits(program.TexCoord, TexCoord) && Fits(program.Normal, Normal) && Fits(program.Color, Color);

    private static bool Fits(int used, int expected) => used < 0 || used == expected;
}
