/*
 * Draws the sky with the program built from the ShaderSources sky stages. The constructor looks up
 * the uniform locations and uploads a quad once; Draw then sets the frame's light and camera axes
 * and issues a single indexed call. All of it, Dispose included, needs the OpenGL context to be
 * current.
 */
using Raylib_cs;

namespace Dentworks.Desktop;

/// <summary>The sky behind everything: a screen-filling quad that looks the gradient up along each pixel's view ray.</summary>
internal sealed unsafe class SkyPass : IDisposable
{
    /// <summary>
    /// Owned by this pass once handed over: Dispose unloads it, so the caller must not.
    /// </summary>
    private readonly uint program;
    private readonly int viewForward;
    private readonly int viewRight;
    private readonly int viewUp;
    private readonly int sunDirection;
    private readonly int sunColor;
    private readonly int skyZenith;
    private readonly int skyHorizon;
    private readonly int groundColor;
    private readonly uint vao;
    private readonly uint vertices;
    private readonly uint indices;

    public SkyPass(uint program)
    {
        this.program = program;
        viewForward = GpuProgram.Uniform(program, "viewForward");
        viewRight = GpuProgram.Uniform(program, "viewRight");
        viewUp = GpuProgram.Uniform(program, "viewUp");
        sunDirection = GpuProgram.Uniform(program, "sunDirection");
        sunColor = GpuProgram.Uniform(program, "sunColor");
        skyZenith = GpuProgram.Uniform(program, "skyZenith");
        skyHorizon = GpuProgram.Uniform(program, "skyHorizon");
        groundColor = GpuProgram.Uniform(program, "groundColor");
        var position = VertexLayout.Raylib.Position;

        // Corners are already in clip space, since the vertex stage applies no matrix.
        var corners = stackalloc float[] { -1f, -1f, 0f, 1f, -1f, 0f, 1f, 1f, 0f, -1f, 1f, 0f };
        // Two triangles sharing the diagonal from corner 0 to corner 2, both counter-clockwise,
        // OpenGL's default front face.
        var order = stackalloc ushort[] { 0, 1, 2, 0, 2, 3 };
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vertices = Rlgl.LoadVertexBuffer(corners, 12 * sizeof(float), false);
        // Records the buffer bound at this moment in the vertex array, so it has to follow the
        // upload of the corners.
        Rlgl.SetVertexAttribute((uint)position, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)position);

        // The index buffer's binding is part of the vertex array's state, so it is loaded before
        // the array is disabled.
        indices = Rlgl.LoadVertexBufferElement(order, 6 * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws the sky on the far plane, behind everything already drawn; depth writing must be off.</summary>
    public void Draw(in SceneLighting lighting, Vector3 forward, Vector3 right, Vector3 up)
    {
        // Uniforms are set on the program in use, and SetVector is given only a location, so this
        // comes first.
        Rlgl.EnableShader(program);
        GpuProgram.SetVector(viewForward, forward);
        GpuProgram.SetVector(viewRight, right);
        GpuProgram.SetVector(viewUp, up);
        GpuProgram.SetVector(sunDirection, lighting.SunDirection);
        GpuProgram.SetVector(sunColor, lighting.SunColor);
        GpuProgram.SetVector(skyZenith, lighting.Zenith);
        GpuProgram.SetVector(skyHorizon, lighting.Horizon);
        GpuProgram.SetVector(groundColor, lighting.Ground);
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(0, 6, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vertices);
        Rlgl.UnloadVertexBuffer(indices);
        Rlgl.UnloadShaderProgram(program);
    }
}
