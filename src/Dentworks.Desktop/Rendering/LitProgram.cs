/*
 * Resolves the uniform and attribute locations of one linked lit program by name and points its
 * samplers at fixed texture units, all in the constructor. SceneRenderer keeps one instance per
 * variant and lamp-loop length, and reads the locations on each draw instead of asking the driver
 * by name. Two values change afterwards: ViewStamp and LampMask mirror what was last sent to the
 * program, so the renderer can skip uniforms it already holds. A new view must reset LampMask too,
 * because the same mask may then stand for other lamps.
 */
using Raylib_cs;

namespace Dentworks.Desktop;

/// <summary>One build of the lit program and its uniform locations, looked up once (-1 where a build lacks one).</summary>
internal sealed class LitProgram
{
    /// <summary>
    /// SceneRenderer binds its textures to these same units. Its state reset counts down from
    /// ShadowMapUnit to 0, so that one must stay the highest.
    /// </summary>
    public const int MainTexUnit = 0;
    public const int BumpMapUnit = 1;
    public const int ShadowMapUnit = 2;

    public LitProgram(uint id, LitVariant variant, int lampSlots)
    {
        Id = id;
        Variant = variant;
        LampSlots = lampSlots;
        ViewProjection = GpuProgram.Uniform(id, "viewProjection");
        Model = GpuProgram.Uniform(id, "model");
        NormalMatrix = GpuProgram.Uniform(id, "normalMatrix");
        MainTexSt = GpuProgram.Uniform(id, "mainTexST");
        ShadowView = GpuProgram.Uniform(id, "shadowView");
        ShadowCascades = GpuProgram.Uniform(id, "shadowCascades");
        ShadowParams = GpuProgram.Uniform(id, "shadowParams");
        ShadowBias = GpuProgram.Uniform(id, "shadowBias");
        BaseColor = GpuProgram.Uniform(id, "baseColor");
        Emission = GpuProgram.Uniform(id, "emission");
        Surface = GpuProgram.Uniform(id, "surface");
        BumpScale = GpuProgram.Uniform(id, "bumpScale");
        CameraPosition = GpuProgram.Uniform(id, "cameraPosition");
        SunDirection = GpuProgram.Uniform(id, "sunDirection");
        SunColor = GpuProgram.Uniform(id, "sunColor");
        AmbientSky = GpuProgram.Uniform(id, "ambientSky");
        AmbientGround = GpuProgram.Uniform(id, "ambientGround");
        SkyZenith = GpuProgram.Uniform(id, "skyZenith");
        SkyHorizon = GpuProgram.Uniform(id, "skyHorizon");
        GroundColor = GpuProgram.Uniform(id, "groundColor");
        Fog = GpuProgram.Uniform(id, "fog");
        LampPositions = GpuProgram.Uniform(id, "lampPositions");
        LampColors = GpuProgram.Uniform(id, "lampColors");
        LampDirections = GpuProgram.Uniform(id, "lampDirections");
        // Meshes are uploaded with one shared vertex layout, so the renderer checks this one
        // against it and rejects the program on a mismatch.
        Layout = new VertexLayout(
            GpuProgram.Attribute(id, "vertexPosition"),
            GpuProgram.Attribute(id, "vertexTexCoord"),
            GpuProgram.Attribute(id, "vertexNormal"),
            GpuProgram.Attribute(id, "vertexColor"));

        // Setting a uniform writes to the program in use, so it must be enabled first. Sampler
        // units stay with the program, so once is enough.
        Rlgl.EnableShader(id);
        GpuProgram.SetInt(GpuProgram.Uniform(id, "mainTex"), MainTexUnit);
        GpuProgram.SetInt(GpuProgram.Uniform(id, "bumpMap"), BumpMapUnit);
        GpuProgram.SetInt(GpuProgram.Uniform(id, "shadowMap"), ShadowMapUnit);
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Owned by SceneRenderer, which unloads the program; nothing here frees it.
    /// </summary>
    public uint Id { get; }

    public LitVariant Variant { get; }

    /// <summary>Length of this build's lamp loop.</summary>
    public int LampSlots { get; }

    public VertexLayout Layout { get; }

    /// <summary>The view whose uniforms this build holds (see <see cref="SceneRenderer"/>).</summary>
    public int ViewStamp { get; set; } = -1;

    /// <summary>The lamps (a <see cref="LampSelection.Touching"/> mask) in its lamp arrays; -1 for none yet.</summary>
    public int LampMask { get; set; } = -1;

    public int ViewProjection { get; }

    public int Model { get; }

    public int NormalMatrix { get; }

    public int MainTexSt { get; }

    public int ShadowView { get; }

    public int ShadowCascades { get; }

    /// <summary>
    /// The W component switches shadows per draw: 1 for instances that receive them, 0 for the
    /// others.
    /// </summary>
    public int ShadowParams { get; }

    public int ShadowBias { get; }

    public int BaseColor { get; }

    public int Emission { get; }

    /// <summary>
    /// Packs highlight exponent, normalisation factor, squared smoothness and metallic. Smoothness
    /// 0.5 gives an exponent of 2^6 = 64 and a factor of 72 / 8π, about 2.86.
    /// </summary>
    public int Surface { get; }

    public int BumpScale { get; }

    public int CameraPosition { get; }

    public int SunDirection { get; }

    public int SunColor { get; }

    public int AmbientSky { get; }

    public int AmbientGround { get; }

    public int SkyZenith { get; }

    public int SkyHorizon { get; }

    public int GroundColor { get; }

    public int Fog { get; }

    public int LampPositions { get; }

    public int LampColors { get; }

    public int LampDirections { get; }
}
