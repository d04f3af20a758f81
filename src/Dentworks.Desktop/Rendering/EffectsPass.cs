using Dentworks.Engine;
using Raylib_cs;
using Camera = Dentworks.Engine.Camera;

namespace Dentworks.Desktop;

/// <summary>
/// Draws the particle systems as camera-facing billboards and the trails as ribbons, after the opaque geometry and
/// the sky: depth tested against the scene but not written, both sides, premultiplied blending (alpha and additive
/// effects differ only in the alpha they write, so they share draws). A view's quads go up in one dynamic vertex
/// buffer, drawn one call per <see cref="EffectBatch"/>; three buffers take turns so a refill never waits for the
/// GPU to finish drawing the last one. Allocates nothing once the buffers have grown to the scene.
/// </summary>
/// <remarks>
/// Expects and leaves OpenGL as the scene renderer has it between its queues: depth test and writes on, back
/// faces culled, blending off with Raylib's blend mode at alpha, texture unit 0 active, no vertex array bound.
/// </remarks>
internal sealed unsafe class EffectsPass : IDisposable
{
    /// <summary>The unit the effects' texture is bound on, clear of the lit program's.</summary>
    public const int TextureUnit = LitProgram.ShadowMapUnit + 1;

    // Indices are 16-bit.
    private const int QuadsPerDraw = 65536 / 4;
    private const int Buffers = 3;
    private const int InitialBufferBytes = 64 * 1024;

    private readonly EffectsGeometry geometry = new();
    private readonly TextureCache textures;
    private readonly uint program;
    private readonly int viewProjectionUniform = -1;
    private readonly int cameraPosition = -1;
    private readonly int fog = -1;
    private readonly int shape = -1;
    private readonly uint vao;
    private readonly uint indices;
    private readonly uint[] vertexBuffers = new uint[Buffers];
    private readonly int[] bufferBytes = new int[Buffers];
    private int nextBuffer;

    public EffectsPass(TextureCache textures, EngineLog log)
    {
        this.textures = textures;
        var id = GpuProgram.Load(EffectShaders.Vertex, EffectShaders.Fragment);
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            log.Error("Renderer: the effects shader didn't compile on this driver (Raylib's warnings above say why); particles and trails aren't drawn.");
            return;
        }

        var layout = VertexLayout.Raylib;
        if (GpuProgram.Attribute(id, "vertexPosition") != layout.Position || GpuProgram.Attribute(id, "vertexTexCoord") != layout.TexCoord
            || GpuProgram.Attribute(id, "vertexColor") != layout.Color)
        {
            log.Error("Renderer: the effects shader has a different vertex layout on this driver; particles and trails aren't drawn.");
            Rlgl.UnloadShaderProgram(id);
            return;
        }

        program = id;
        viewProjectionUniform = GpuProgram.Uniform(id, "viewProjection");
        cameraPosition = GpuProgram.Uniform(id, "cameraPosition");
        fog = GpuProgram.Uniform(id, "fog");
        shape = GpuProgram.Uniform(id, "shape");
        Rlgl.EnableShader(id);
        GpuProgram.SetInt(GpuProgram.Uniform(id, "mainTex"), TextureUnit);
        Rlgl.DisableShader();

        var quadIndices = new ushort[QuadsPerDraw * 6];
        for (var q = 0; q < QuadsPerDraw; q++)
        {
            var corner = (ushort)(q * 4);
            var i = q * 6;
            quadIndices[i] = corner;
            quadIndices[i + 1] = (ushort)(corner + 1);
            quadIndices[i + 2] = (ushort)(corner + 2);
            quadIndices[i + 3] = corner;
            quadIndices[i + 4] = (ushort)(corner + 2);
            quadIndices[i + 5] = (ushort)(corner + 3);
        }

        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (ushort* p = quadIndices)
        {
            indices = Rlgl.LoadVertexBufferElement(p, quadIndices.Length * sizeof(ushort), false);
        }

        for (var b = 0; b < Buffers; b++)
        {
            vertexBuffers[b] = Rlgl.LoadVertexBuffer(null, InitialBufferBytes, true);
            bufferBytes[b] = InitialBufferBytes;
        }

        Rlgl.EnableVertexAttribute((uint)layout.Position);
        Rlgl.EnableVertexAttribute((uint)layout.TexCoord);
        Rlgl.EnableVertexAttribute((uint)layout.Color);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>False when the program didn't build; <see cref="Draw"/> then draws nothing.</summary>
    public bool Usable => program != 0;

    /// <summary>Draw calls of the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the last <see cref="Draw"/>.</summary>
    public int Triangles { get; private set; }

    /// <summary>
    /// Draws the trails and particle systems <paramref name="camera"/> sees (visible, on a layer it shows, within
    /// <paramref name="drawDistance"/>) with the view's <paramref name="viewProjection"/> and the fog of
    /// <paramref name="view"/>; <paramref name="frame"/> marks the textures used for the cache.
    /// </summary>
    public void Draw(Camera camera, in Matrix4x4 viewProjection, in SceneLighting view, float drawDistance, int frame)
    {
        DrawCalls = 0;
        Triangles = 0;
        if (program == 0)
        {
            return;
        }

        geometry.Build(camera, drawDistance);
        if (geometry.QuadCount == 0)
        {
            return;
        }

        var buffer = Upload(geometry.Vertices);

        // Changing the blend mode flushes Raylib's batch, which unbinds the program: blend first.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(program);
        GpuProgram.SetMatrix(viewProjectionUniform, viewProjection);
        GpuProgram.SetVector(cameraPosition, camera.Transform.DrawnPosition);
        GpuProgram.SetVector(fog, view.Fog);
        Rlgl.ActiveTextureSlot(TextureUnit);
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(buffer);
        var boundShape = -1;
        foreach (ref readonly var batch in geometry.Batches)
        {
            // Bound every batch: fetching a texture may upload it, which unbinds whatever this unit held.
            var texture = batch.Texture is { } t ? textures.Get(t, frame) : textures.White;
            Rlgl.EnableTexture(texture);
            if ((int)batch.Shape != boundShape)
            {
                boundShape = (int)batch.Shape;
                GpuProgram.SetInt(shape, boundShape);
            }

            var end = batch.FirstQuad + batch.QuadCount;
            for (var first = batch.FirstQuad; first < end; first += QuadsPerDraw)
            {
                var count = Math.Min(QuadsPerDraw, end - first);
                PointAttributes(first);
                Rlgl.DrawVertexArrayElements(0, count * 6, null);
                DrawCalls++;
                Triangles += count * 2;
            }
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(LitProgram.MainTexUnit);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableColorBlend();
    }

    public void Dispose()
    {
        if (program == 0)
        {
            return;
        }

        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(indices);
        foreach (var buffer in vertexBuffers)
        {
            Rlgl.UnloadVertexBuffer(buffer);
        }

        Rlgl.UnloadShaderProgram(program);
    }

    /// <summary>Refills the next buffer in turn, growing it first if the quads don't fit; returns it.</summary>
    private uint Upload(ReadOnlySpan<EffectVertex> vertices)
    {
        var b = nextBuffer;
        nextBuffer = (nextBuffer + 1) % Buffers;
        var bytes = vertices.Length * EffectVertex.Stride;
        if (bytes > bufferBytes[b])
        {
            var grown = Math.Max(bufferBytes[b] * 2, bytes);
            Rlgl.UnloadVertexBuffer(vertexBuffers[b]);
            vertexBuffers[b] = Rlgl.LoadVertexBuffer(null, grown, true);
            bufferBytes[b] = grown;
        }

        fixed (EffectVertex* p = vertices)
        {
            Rlgl.UpdateVertexBuffer(vertexBuffers[b], p, bytes, 0);
        }

        return vertexBuffers[b];
    }

    /// <summary>Points the attributes at the quads from <paramref name="firstQuad"/> on, which the 16-bit indices count from.</summary>
    private static void PointAttributes(int firstQuad)
    {
        var layout = VertexLayout.Raylib;
        var stride = EffectVertex.Stride;
        var start = firstQuad * 4 * stride;
        Rlgl.SetVertexAttribute((uint)layout.Position, 3, Rlgl.FLOAT, false, stride, start + EffectVertex.PositionOffset);
        Rlgl.SetVertexAttribute((uint)layout.TexCoord, 3, Rlgl.FLOAT, false, stride, start + EffectVertex.TexCoordOffset);
        Rlgl.SetVertexAttribute((uint)layout.Color, 4, Rlgl.UNSIGNED_BYTE, true, stride, start + EffectVertex.ColorOffset);
    }
}
