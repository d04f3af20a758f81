using Dentworks.Engine;
using Raylib_cs;
using Camera = Dentworks.Engine.Camera;
using Color = Dentworks.Engine.Color;
using Material = Dentworks.Engine.Material;

namespace Dentworks.Desktop;

/// <summary>
/// Draws the engine's scene in the window after the visibility pass: for each live camera by depth the sun's
/// shadow map (when the quality level allows), the opaque renderers nearest first, the sky behind them, then
/// the transparent renderers farthest first with blending. Static geometry is drawn from merged batches
/// (<see cref="StaticBatches"/>), meshes a few pixels wide from coarse index lists (<see cref="MeshLod"/>).
/// One lit shader serves every material, built in variants with only the features a draw needs. GPU copies of
/// meshes and textures are cached by engine object and re-sent when their versions move; those of destroyed
/// objects are freed. Steady-state frames allocate nothing.
/// </summary>
public sealed class SceneRenderer : EngineSystem
{
    /// <summary>How often the caches look for uploads to free.</summary>
    public const int EvictEveryFrames = 120;

    /// <summary>Uploads not drawn for this many frames are freed, as if their objects had been destroyed.</summary>
    public const int EvictUnusedFrames = 3600;

    /// <summary>Renderers whose bounding sphere would cover less than this radius on screen, in pixels, are left out.</summary>
    public const float MinScreenRadius = 1.5f;

    /// <summary>The lowest level's <see cref="MinScreenRadius"/>: it leaves out what would be a few pixels, for the triangles they cost.</summary>
    public const float LowMinScreenRadius = 3f;

    /// <summary>Renderers smaller than this on screen, in pixels of radius, throw no shadow: theirs would be a speck.</summary>
    public const float MinShadowCasterScreenRadius = 5f;

    /// <summary>
    /// Parts of a static batch out of view with fewer triangles than this between two in view are drawn with
    /// them: the software rasteriser pays about as much for a call as for that many triangles.
    /// </summary>
    public const int BridgedPartTriangles = 96;

    /// <summary>Frames after a scene change before its static geometry is merged: what places itself in Start has done so.</summary>
    public const int BatchAfterFrames = 2;

    // Every feature combination for each lamp-loop length 0, 1, 2, 4 and 8.
    private const int ProgramSlots = ((int)LitVariant.All + 1) * 5;

    /// <summary>
    /// Given in the same colour space as material colours, since Start stores it as the base colour
    /// property of the default material.
    /// </summary>
    private static readonly Color DefaultColor = new(0.75f, 0.75f, 0.75f);

    private readonly LampSelection lamps = new();
    private readonly StaticBatches statics = new();
    private readonly RenderStatsOverlay overlay = new();
    private readonly ShadowMap shadowMap = new();
    private RenderTexture2D target;
    private bool targetScaled;
    private readonly LitProgram?[] programs = new LitProgram?[ProgramSlots];
    private readonly bool[] brokenPrograms = new bool[ProgramSlots];
    private readonly float[] lampPositions = new float[LampSelection.MaxLamps * 4];
    private readonly float[] lampColors = new float[LampSelection.MaxLamps * 4];
    private readonly float[] lampDirections = new float[LampSelection.MaxLamps * 4];
    private readonly float[] cascadeValues = new float[ShadowCascades.MaxCount * 4];
    private DrawInstance[] instances = new DrawInstance[256];
    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];
    private int instanceCount;
    private int opaqueCount;
    private int transparentCount;

    private SkyPass? sky;
    private EffectsPass? effects;
    private uint depthProgram;
    private int depthProjection = -1;
    private int depthModel = -1;
    private readonly VertexLayout layout = VertexLayout.Raylib;
    private MeshCache? meshes;
    private TextureCache? textures;
    private bool shadowMapBroken;
    private Material? defaultMaterial;
    private bool started;
    private int unflushed;
    private bool failed;
    private bool evictNow;
    private int frame;
    private int batchAtFrame = BatchAfterFrames;

    // Cascades the built shadow programs loop over; they are built again when the quality level changes it.
    private int programCascades = 1;

    // The view being drawn; a program whose stamp differs still holds another view's uniforms.
    private int viewStamp;
    private SceneLighting view;
    private Matrix4x4 viewProjection;
    private Vector3 eye;
    private bool viewShadows;
    private Vector4 shadowParams;
    private LitVariant pathVariant;
    private float minScreenRadius = MinScreenRadius;

    // What the active program holds, so repeated values aren't sent again.
    private LitProgram? active;
    private Material? boundMaterial;
    private MaterialPropertyBlock? boundBlock;
    private Surface surface;
    private bool boundReceive;
    private int boundInstance;
    private bool boundIdentity;
    /// <summary>
    /// Texture bindings belong to the OpenGL context and not to a program, so these two survive a
    /// program switch while the uniform state above does not.
    /// </summary>
    private uint boundMainTex;
    private uint boundBumpMap;

    /// <summary>Draw calls of the last frame, shadow map included.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Triangles submitted between flushes to the driver; 0 leaves flushing to the driver (a GPU works alongside
    /// the CPU already). Meant for software rasterisers.
    /// </summary>
    public int FlushTriangles { get; set; }

    /// <summary>
    /// The flush size for a software rasteriser: big enough that a flush's reload of the target's tiles stays cheap,
    /// small enough that its threads start early (at 1280×720 a quarter of this made High slower, a third less Low).
    /// </summary>
    public const int SoftwareFlushTriangles = 8000;

    /// <summary>Triangles drawn in the last frame, shadow map included.</summary>
    public int Triangles { get; private set; }

    /// <summary>Draw calls of the last frame that went into the shadow map.</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>Whether the last frame drew a shadow map.</summary>
    public bool ShadowsDrawn { get; private set; }

    /// <summary>Every build of the lit program the last frame drew with, together.</summary>
    internal LitVariant VariantsUsed { get; private set; }

    /// <summary>Renderers that took part in the last frame (seen, or throwing a shadow into view).</summary>
    public int Renderers => instanceCount;

    /// <summary>Whether static geometry is drawn merged (see <see cref="StaticBatches"/>); off draws every renderer on its own.</summary>
    public bool StaticBatching { get; set; } = true;

    /// <summary>Whether meshes small on screen are drawn from their coarse index lists (see <see cref="MeshLod"/>).</summary>
    public bool CoarseMeshes { get; set; } = true;

    /// <summary>Renderers drawn through the static batches.</summary>
    public int BatchedRenderers => statics.MemberCount;

    /// <summary>Static batches that took part in the last frame.</summary>
    public int BatchesDrawn { get; private set; }

    public int CachedMeshes => meshes?.Count ?? 0;

    public int CachedTextures => textures?.Count ?? 0;

    protected internal override void Render()
    {
        var cameras = Camera.AllCamerasOf(Host);
        if (cameras.Length == 0 || failed || !Raylib.IsWindowReady())
        {
            return;
        }

        if (!started && !Start())
        {
            return;
        }

        frame++;
        if (evictNow || frame % EvictEveryFrames == 0)
        {
            evictNow = false;
            meshes!.Evict(frame - EvictUnusedFrames);
            textures!.Evict(frame - EvictUnusedFrames);
        }

        if (!StaticBatching && statics.IsBuilt)
        {
            statics.Clear(meshes);
        }
        else if (StaticBatching && !statics.IsBuilt && frame >= batchAtFrame)
        {
            statics.Build(Renderer.AllOf(Host), defaultMaterial!, meshes);
        }

        DrawCalls = 0;
        Triangles = 0;
        BatchesDrawn = 0;
        ShadowDrawCalls = 0;
        ShadowsDrawn = false;
        VariantsUsed = LitVariant.None;

        // Whatever 2D drawing is queued belongs under the scene.
        Rlgl.DrawRenderBatchActive();
        var scaled = UseScaledTarget(Host.Quality.RenderScale);
        try
        {
            foreach (var camera in cameras)
            {
                DrawCamera(camera);
            }
        }
        finally
        {
            RestoreState();
        }

        if (scaled)
        {
            // A render texture stands upside down; bilinear filtering softens the stretch.
            var source = new Rectangle(0f, 0f, target.Texture.Width, -target.Texture.Height);
            var destination = new Rectangle(0f, 0f, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.DrawTexturePro(target.Texture, source, destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
        }

        if (Raylib.IsKeyDown(KeyboardKey.F9))
        {
            overlay.Draw(DrawCalls, Triangles, ShadowDrawCalls, instanceCount);
        }
    }

    protected internal override void SceneChanging()
    {
        evictNow = true;
        statics.Clear(meshes);
        batchAtFrame = frame + BatchAfterFrames;
    }

    protected internal override void Shutdown()
    {
        if (!started || !Raylib.IsWindowReady())
        {
            return;
        }

        statics.Clear(null);
        meshes?.Dispose();
        textures?.Dispose();
        shadowMap.Dispose();
        ReleaseTarget();
        sky?.Dispose();
        effects?.Dispose();
        effects = null;
        foreach (var program in programs)
        {
            if (program is not null)
            {
                Rlgl.UnloadShaderProgram(program.Id);
            }
        }

        Array.Clear(programs);
        if (depthProgram != 0)
        {
            Rlgl.UnloadShaderProgram(depthProgram);
        }

        started = false;
    }

    private bool Start()
    {
        started = true;
        GlFlush.Resolve();
        var skyId = GpuProgram.Load(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        var basic = Program(LitVariant.None, 0);
        if (basic is null || !Usable(skyId))
        {
            Host.Log.Error("Renderer: the lit or sky shader didn't compile on this driver (Raylib's warnings above say why); the scene isn't drawn.");
            failed = true;
            return false;
        }

        sky = new SkyPass(skyId);
        meshes = new MeshCache(layout);
        textures = new TextureCache();
        effects = new EffectsPass(textures, Host.Log);

        depthProgram = GpuProgram.Load(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (!Usable(depthProgram) || GpuProgram.Attribute(depthProgram, "vertexPosition") != layout.Position)
        {
            Host.Log.Warning("Renderer: the shadow-map shader isn't usable on this driver; drawing without shadows.");
            depthProgram = 0;
            shadowMapBroken = true;
        }
        else
        {
            depthProjection = GpuProgram.Uniform(depthProgram, "shadowProjection");
            depthModel = GpuProgram.Uniform(depthProgram, "model");
        }

        defaultMaterial = new Material { Name = "Default" };
        defaultMaterial.SetColor(Surface.BaseColorProperty, DefaultColor);
        return true;
    }

    // Raylib hands back its default program when one fails to build.
    private static bool Usable(uint program) => program != 0 && program != Rlgl.GetShaderIdDefault();

    /// <summary>The build of the lit program for <paramref name="variant"/> and a lamp loop of <paramref name="lampSlots"/>, compiled on first use; null if it won't build.</summary>
    private LitProgram? Program(LitVariant variant, int lampSlots)
    {
        var lengthIndex = lampSlots switch { <= 0 => 0, 1 => 1, 2 => 2, <= 4 => 3, _ => 4 };
        var index = (int)variant + ((int)LitVariant.All + 1) * lengthIndex;
        if (programs[index] is { } built)
        {
            return built;
        }

        if (brokenPrograms[index])
        {
            return null;
        }

        var (vertex, fragment) = ShaderSources.Lit(variant, lampSlots, programCascades);
        var id = GpuProgram.Load(vertex, fragment);
        if (!Usable(id))
        {
            brokenPrograms[index] = true;
            Host.Log.Error($"Renderer: the lit shader with {variant} and {lampSlots} lamps didn't compile on this driver; what needs it isn't drawn.");
            return null;
        }

        var program = new LitProgram(id, variant, lampSlots);
        if (!layout.Accepts(program.Layout))
        {
            Host.Log.Error($"Renderer: the lit shader with {variant} and {lampSlots} lamps has a different vertex layout; what needs it isn't drawn.");
            Rlgl.UnloadShaderProgram(id);
            brokenPrograms[index] = true;
            return null;
        }

        programs[index] = program;
        return program;
    }

    private void DrawCamera(Camera camera)
    {
        var quality = Host.Quality;
        var t = camera.Transform;
        eye = t.DrawnPosition;
        var rotation = t.DrawnRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var drawDistance = MathF.Min(quality.DrawDistance, camera.FarClipPlane);
        // The lowest level trades highlights, reflections and specks for frame time.
        var low = quality.Level == 0;
        pathVariant = low ? LitVariant.Simple : LitVariant.None;
        minScreenRadius = low ? LowMinScreenRadius : MinScreenRadius;
        view = SceneLighting.Create(SceneLighting.FindSun(Light.AllOf(Host)), camera.ClearColor, drawDistance);
        viewStamp++;

        var sides = ShadowCascades.Sides(quality.Level);
        var shadows = quality.ShadowsEnabled && view.SunShadows && !shadowMapBroken && quality.ShadowMapSize > 0 && sides.Length > 0;
        if (shadows)
        {
            if (!shadowMap.Ensure(quality.ShadowMapSize, Math.Min(sides.Length, ShadowCascades.MaxCount), out var error))
            {
                Host.Log.Warning($"Renderer: {error}; drawing without shadows.");
                shadowMapBroken = true;
                shadows = false;
            }
            else
            {
                shadowMap.Cascades.Fit(eye, forward, view.SunTravel, sides, shadowMap.TileSize);
                UseShadowCascades(shadowMap.Cascades.Count);
            }
        }

        viewShadows = shadows;
        lamps.Select(Light.AllOf(Host), eye);
        Gather(camera, drawDistance, shadows, ScreenPixelsPerRadius(camera));

        if (shadows)
        {
            DrawShadowMap();
            ShadowsDrawn = true;
            var cascades = shadowMap.Cascades;
            // The map stores (z + 1) / 2 of a depth range 2 × HalfDepth deep.
            shadowParams = new Vector4(shadowMap.TileSize, cascades.DepthCentre, 1f / (2f * cascades.HalfDepth), 1f);
            for (var i = 0; i < cascades.Count; i++)
            {
                var centre = cascades.Centre(i);
                cascadeValues[i * 4] = centre.X;
                cascadeValues[i * 4 + 1] = centre.Y;
                cascadeValues[i * 4 + 2] = 0.5f / cascades.HalfSize(i);
                cascadeValues[i * 4 + 3] = cascades.Texel(i);
            }
        }

        var aspect = camera.Aspect;
        var near = camera.NearClipPlane;
        var far = camera.FarClipPlane;
        var projection = camera.Orthographic
            ? GlMatrices.Orthographic(camera.OrthographicSize, aspect, near, far)
            : GlMatrices.Perspective(camera.FieldOfView, aspect, near, far);
        viewProjection = GlMatrices.ViewToGl(camera.ViewMatrix) * projection;

        Rlgl.Viewport(0, 0, ViewWidth, ViewHeight);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.ActiveTextureSlot(LitProgram.ShadowMapUnit);
        Rlgl.EnableTexture(shadows ? shadowMap.DepthTexture : textures!.White);
        Rlgl.ActiveTextureSlot(LitProgram.MainTexUnit);
        active = null;
        boundMainTex = 0;
        boundBumpMap = 0;
        DrawQueue(opaque, opaqueCount, LitVariant.None);

        // After the opaque queue and on the far plane, so only uncovered pixels pay for the sky.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var tanY = camera.Orthographic ? 0f : MathF.Tan(camera.FieldOfView * 0.5f * (MathF.PI / 180f));
        sky!.Draw(view, forward, right * (tanY * aspect), up * tanY);
        active = null;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        DrawEffects(camera, drawDistance);

        if (transparentCount > 0)
        {
            // Changing the blend mode flushes Raylib's batch, which unbinds the program: blend first.
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            active = null;
            Rlgl.DisableDepthMask();
            DrawQueue(transparent, transparentCount, LitVariant.Transparent);
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            active = null;
        }
    }

    /// <summary>Frees the shadow programs built for another number of cascades; they build again on first use.</summary>
    private void UseShadowCascades(int count)
    {
        if (count == programCascades)
        {
            return;
        }

        programCascades = count;
        for (var i = 0; i < programs.Length; i++)
        {
            if (programs[i] is { } program && (program.Variant & LitVariant.Shadows) != 0)
            {
                Rlgl.UnloadShaderProgram(program.Id);
                programs[i] = null;
            }

            if ((i % ((int)LitVariant.All + 1) & (int)LitVariant.Shadows) != 0)
            {
                brokenPrograms[i] = false;
            }
        }

        active = null;
    }

    /// <summary>
    /// For a perspective camera, the pixels of screen radius a sphere of radius 1 covers at distance 1 (divide by
    /// the distance for others); for an orthographic one, per unit of radius at any distance.
    /// </summary>
    private float ScreenPixelsPerRadius(Camera camera)
    {
        var halfHeight = ViewHeight * 0.5f;
        if (camera.Orthographic)
        {
            return halfHeight / MathF.Max(camera.OrthographicSize, 1e-4f);
        }

        return halfHeight / MathF.Max(MathF.Tan(camera.FieldOfView * 0.5f * (MathF.PI / 180f)), 1e-4f);
    }

    private void Gather(Camera camera, float drawDistance, bool shadows, float pixelsPerRadius)
    {
        var orthographic = camera.Orthographic;
        instanceCount = 0;
        opaqueCount = 0;
        transparentCount = 0;
        var drawDistanceSquared = drawDistance * drawDistance;
        foreach (var renderer in Renderer.AllOf(Host))
        {
            if (renderer is not MeshRenderer meshRenderer || meshRenderer.DrawnMesh is not { VertexCount: > 0 } mesh)
            {
                continue;
            }

            // Before any culling: a member not looked at this frame counts as gone.
            if (statics.IsBuilt && statics.Covers(meshRenderer, mesh, defaultMaterial!, frame))
            {
                continue;
            }

            var bounds = renderer.Bounds;
            var distance = bounds.SqrDistance(eye);
            var radius = bounds.Extents.Length();
            // Screen radius of the bounding sphere, from the distance to its box (so never less than the truth).
            var screenRadius = ScreenRadius(radius, distance, pixelsPerRadius, orthographic);
            var seen = renderer.IsVisible && camera.SeesLayer(renderer.GameObject.Layer) && distance <= drawDistanceSquared && screenRadius >= minScreenRadius;
            var shadowMask = shadows && renderer.ShadowCasting && screenRadius >= MinShadowCasterScreenRadius ? shadowMap.Cascades.CoverMask(bounds.Center, radius) : 0;
            if (!seen && shadowMask == 0)
            {
                continue;
            }

            var gpu = meshes!.Get(mesh, frame);
            if (gpu.Chunks.Length == 0)
            {
                continue;
            }

            var index = instanceCount;
            ref var instance = ref NextInstance();
            instance.Renderer = meshRenderer;
            instance.Block = meshRenderer.PropertyBlockOrNull;
            instance.ReceiveShadows = meshRenderer.ReceiveShadows;
            instance.Mesh = gpu;
            instance.World = meshRenderer.Transform.DrawnLocalToWorldMatrix;
            instance.ShadowMask = shadowMask;
            instance.HasTransparentSlot = false;
            instance.Lod = CoarseMeshes && screenRadius < MeshLod.ScreenRadius;
            if (seen)
            {
                instance.Normal = GlMatrices.NormalMatrix(instance.World);
                instance.LampMask = lamps.Touching(bounds);
            }

            for (var sub = 0; sub < gpu.SubMeshCount; sub++)
            {
                var material = MaterialFor(renderer, sub);
                if (material.Transparent)
                {
                    instance.HasTransparentSlot = true;
                    if (seen)
                    {
                        Add(ref transparent, ref transparentCount, index, sub, material, renderer.SortingOrder, Vector3.DistanceSquared(bounds.Center, eye));
                    }
                }
                else if (seen)
                {
                    Add(ref opaque, ref opaqueCount, index, sub, material, 0, distance);
                }
            }
        }

        if (statics.IsBuilt)
        {
            statics.Refresh(frame, meshes!);
            GatherBatches(camera, drawDistanceSquared, shadows, pixelsPerRadius);
        }

        opaque.AsSpan(0, opaqueCount).Sort(DrawItem.FrontToBack);
        transparent.AsSpan(0, transparentCount).Sort(DrawItem.BackToFront);
    }

    // Pixels of radius on screen of a sphere of radius at a squared distance.
    private static float ScreenRadius(float radius, float sqrDistance, float pixelsPerRadius, bool orthographic)
        => radius * pixelsPerRadius / (orthographic ? 1f : MathF.Max(MathF.Sqrt(sqrDistance), 1e-3f));

    // The next free draw instance, the list grown when full.
    private ref DrawInstance NextInstance()
    {
        if (instanceCount == instances.Length)
        {
            Array.Resize(ref instances, instances.Length * 2);
        }

        return ref instances[instanceCount++];
    }

    private void GatherBatches(Camera camera, float drawDistanceSquared, bool shadows, float pixelsPerRadius)
    {
        var orthographic = camera.Orthographic;
        var batches = statics.Batches;
        // By index: enumerating the read-only list would box its enumerator every frame.
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.Mesh is not { } mesh)
            {
                continue;
            }

            var bounds = batch.Bounds;
            var distance = bounds.SqrDistance(eye);
            var radius = bounds.Extents.Length();
            // Small props merged keep the threshold they'd have on their own, judged by the largest of them at the cell's nearest point.
            var memberScreenRadius = batch.Small
                ? ScreenRadius(batch.MaxMemberRadius, distance, pixelsPerRadius, orthographic)
                : float.MaxValue;
            var seen = camera.SeesLayer(batch.Layer) && distance <= drawDistanceSquared && memberScreenRadius >= minScreenRadius && camera.FrustumIntersects(bounds);
            var parts = batch.Parts;
            var seenParts = 0;
            if (seen)
            {
                for (var p = 0; p < parts.Length; p++)
                {
                    if (camera.FrustumIntersects(parts[p]))
                    {
                        seenParts |= 1 << p;
                    }
                }

                seen = seenParts != 0;
            }

            var shadowMask = 0;
            var shadowParts = 0UL;
            if (shadows && batch.ShadowCasting && memberScreenRadius >= MinShadowCasterScreenRadius && shadowMap.Cascades.CoverMask(bounds.Center, radius) != 0)
            {
                for (var p = 0; p < parts.Length; p++)
                {
                    var part = parts[p];
                    var cover = shadowMap.Cascades.CoverMask(part.Center, part.Extents.Length());
                    shadowMask |= cover;
                    for (var c = 0; cover != 0; c++, cover >>= 1)
                    {
                        if ((cover & 1) != 0)
                        {
                            shadowParts |= 1UL << (c * DrawInstance.ShadowPartBits + p);
                        }
                    }
                }
            }

            if (!seen && shadowMask == 0)
            {
                continue;
            }

            var gpu = meshes!.Get(mesh, frame);
            if (gpu.Chunks.Length == 0)
            {
                continue;
            }

            var index = instanceCount;
            ref var instance = ref NextInstance();
            instance.Renderer = null;
            instance.Block = null;
            instance.ReceiveShadows = batch.ReceiveShadows;
            instance.Mesh = gpu;
            instance.World = Matrix4x4.Identity;
            instance.Normal = Matrix4x4.Identity;
            instance.ShadowMask = shadowMask;
            instance.HasTransparentSlot = false;
            instance.Lod = false;
            instance.Parts = seenParts;
            instance.ShadowParts = shadowParts;
            BatchesDrawn++;
            if (seen)
            {
                instance.LampMask = lamps.Touching(bounds);
                Add(ref opaque, ref opaqueCount, index, 0, batch.Material, 0, distance);
            }
        }
    }

    private static void Add(ref DrawItem[] items, ref int count, int instance, int subMesh, Material material, int sortingOrder, float distance)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        ref var item = ref items[count++];
        item.Instance = instance;
        item.SubMesh = subMesh;
        item.Material = material;
        item.Queue = material.RenderQueue;
        item.SortingOrder = sortingOrder;
        item.Distance = distance;
    }

    /// <summary>
    /// Gather and DrawShadowMap both choose materials here, so they agree on which submeshes are
    /// transparent. A missing or destroyed material becomes the default one.
    /// </summary>
    private Material MaterialFor(Renderer renderer, int subMesh)
    {
        var material = renderer.GetSharedMaterial(subMesh);
        return material is not null && !material.IsDestroyed ? material : defaultMaterial!;
    }

    private void DrawShadowMap()
    {
        var cascades = shadowMap.Cascades;
        var tile = shadowMap.TileSize;
        Rlgl.EnableFramebuffer(shadowMap.Framebuffer);
        Rlgl.Viewport(0, 0, tile * shadowMap.TileCount, tile);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // Open shapes (ground planes, panels) must cast from either side.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(depthProgram);
        for (var c = 0; c < cascades.Count; c++)
        {
            // Each cascade into its own tile: the viewport clips what falls outside it.
            Rlgl.Viewport(c * tile, 0, tile, tile);
            GpuProgram.SetMatrix(depthProjection, cascades.Projection(c));
            var bit = 1 << c;
            var identity = false;
            for (var i = 0; i < instanceCount; i++)
            {
                ref var instance = ref instances[i];
                if ((instance.ShadowMask & bit) != 0)
                {
                    DrawCaster(ref instance, c, ref identity);
                }
            }
        }

        Rlgl.DisableVertexArray();
        BindSceneTarget();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawCaster(ref DrawInstance instance, int cascade, ref bool identity)
    {
        var gpu = instance.Mesh;
        if (instance.Renderer is null)
        {
            if (!identity)
            {
                GpuProgram.SetMatrix(depthModel, instance.World);
                identity = true;
            }

            var parts = (int)(instance.ShadowParts >> (cascade * DrawInstance.ShadowPartBits)) & ((1 << DrawInstance.ShadowPartBits) - 1);
            ShadowDrawCalls += DrawParts(gpu, parts);
            return;
        }

        GpuProgram.SetMatrix(depthModel, instance.World);
        identity = false;
        if (!instance.HasTransparentSlot)
        {
            foreach (var chunk in gpu.Chunks)
            {
                if (instance.Lod && chunk.LodVao != 0)
                {
                    DrawRange(chunk.LodVao, 0, chunk.LodSubMeshStart[^1] + chunk.LodSubMeshCount[^1]);
                }
                else
                {
                    DrawRange(chunk.Vao, 0, chunk.IndexCount);
                }

                ShadowDrawCalls++;
            }

            return;
        }

        // Glass lets the sun through.
        for (var sub = 0; sub < gpu.SubMeshCount; sub++)
        {
            if (MaterialFor(instance.Renderer!, sub).Transparent)
            {
                continue;
            }

            foreach (var chunk in gpu.Chunks)
            {
                if (DrawSubMesh(chunk, sub, instance.Lod))
                {
                    ShadowDrawCalls++;
                }
            }
        }
    }

    private void DrawQueue(DrawItem[] items, int count, LitVariant pass)
    {
        var frameVariant = pass | pathVariant | (viewShadows ? LitVariant.Shadows : LitVariant.None);
        boundMaterial = null;
        boundBlock = null;
        for (var i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            ref var instance = ref instances[item.Instance];
            var block = instance.Block;
            var surfaceChanged = !ReferenceEquals(item.Material, boundMaterial) || block is not null || boundBlock is not null;
            if (surfaceChanged)
            {
                boundMaterial = item.Material;
                boundBlock = block;
                Surface.Resolve(item.Material, block, out surface);
            }

            var variant = frameVariant
                | (surface.BumpMap is not null ? LitVariant.BumpMap : LitVariant.None)
                | (surface.MainTex is not null ? LitVariant.MainTex : LitVariant.None);
            var lampSlots = LampSelection.SlotsFor(BitOperations.PopCount((uint)instance.LampMask));
            if (active is null || active.Variant != variant || active.LampSlots != lampSlots)
            {
                if (!Use(variant, lampSlots))
                {
                    continue;
                }

                surfaceChanged = true;
            }
            else if (surfaceChanged)
            {
                BindSurface(active);
            }

            var p = active!;
            if (lampSlots > 0 && p.LampMask != instance.LampMask)
            {
                p.LampMask = instance.LampMask;
                lamps.Pack(instance.LampMask, lampPositions, lampColors, lampDirections);
                GpuProgram.SetVectors(p.LampPositions, lampPositions, lampSlots);
                GpuProgram.SetVectors(p.LampColors, lampColors, lampSlots);
                GpuProgram.SetVectors(p.LampDirections, lampDirections, lampSlots);
            }

            var receive = instance.ReceiveShadows;
            if (viewShadows && (surfaceChanged || receive != boundReceive))
            {
                boundReceive = receive;
                GpuProgram.SetVector(p.ShadowParams, receive ? shadowParams : shadowParams with { W = 0f });
            }

            // Static batches all sit at the world's origin: one straight after another keeps the matrices already set.
            if (item.Instance != boundInstance && !(instance.Renderer is null && boundIdentity))
            {
                GpuProgram.SetMatrix(p.Model, instance.World);
                GpuProgram.SetMatrix(p.NormalMatrix, instance.Normal);
                boundIdentity = instance.Renderer is null;
            }

            boundInstance = item.Instance;

            if (instance.Renderer is null)
            {
                DrawParts(instance.Mesh, instance.Parts);
                continue;
            }

            foreach (var chunk in instance.Mesh.Chunks)
            {
                DrawSubMesh(chunk, item.SubMesh, instance.Lod);
            }
        }

        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// The sub-meshes of a static batch in <paramref name="mask"/>: those that follow each other, or that only a
    /// few triangles left out lie between (<see cref="BridgedPartTriangles"/>), in one call.
    /// </summary>
    /// <returns>The draw calls made.</returns>
    private int DrawParts(GpuMesh gpu, int mask)
    {
        var calls = 0;
        foreach (var chunk in gpu.Chunks)
        {
            var starts = chunk.SubMeshStart;
            var counts = chunk.SubMeshCount;
            int start = 0, end = 0;
            for (var s = 0; s < counts.Length; s++)
            {
                if (counts[s] == 0 || (mask & (1 << s)) == 0)
                {
                    continue;
                }

                // Sub-meshes lie back to back, so what is skipped between two is the gap in their indices.
                if (end > start && starts[s] - end <= BridgedPartTriangles * 3)
                {
                    end = starts[s] + counts[s];
                    continue;
                }

                if (end > start)
                {
                    DrawRange(chunk.Vao, start, end - start);
                    calls++;
                }

                start = starts[s];
                end = start + counts[s];
            }

            if (end > start)
            {
                DrawRange(chunk.Vao, start, end - start);
                calls++;
            }
        }

        return calls;
    }

    /// <summary>Switches to the build for <paramref name="variant"/>, giving it this view's uniforms if it lacks them.</summary>
    private bool Use(LitVariant variant, int lampSlots)
    {
        var p = Program(variant, lampSlots);
        if (p is null)
        {
            return false;
        }

        active = p;
        VariantsUsed |= variant;
        boundInstance = -1;
        boundIdentity = false;
        Rlgl.EnableShader(p.Id);
        if (p.ViewStamp != viewStamp)
        {
            p.ViewStamp = viewStamp;
            SetViewUniforms(p);
        }

        BindSurface(p);
        return true;
    }

    private void SetViewUniforms(LitProgram p)
    {
        GpuProgram.SetMatrix(p.ViewProjection, viewProjection);
        GpuProgram.SetVector(p.CameraPosition, eye);
        GpuProgram.SetVector(p.SunDirection, view.SunDirection);
        GpuProgram.SetVector(p.SunColor, view.SunColor);
        GpuProgram.SetVector(p.AmbientSky, view.AmbientSky);
        GpuProgram.SetVector(p.AmbientGround, view.AmbientGround);
        GpuProgram.SetVector(p.SkyZenith, view.Zenith);
        GpuProgram.SetVector(p.SkyHorizon, view.Horizon);
        GpuProgram.SetVector(p.GroundColor, view.Ground);
        GpuProgram.SetVector(p.Fog, view.Fog);
        p.LampMask = -1;

        if ((p.Variant & LitVariant.Shadows) != 0)
        {
            GpuProgram.SetMatrix(p.ShadowView, shadowMap.Cascades.View);
            GpuProgram.SetVectors(p.ShadowCascades, cascadeValues, shadowMap.Cascades.Count);
            GpuProgram.SetVector(p.ShadowBias, ShadowBias.Uniform);
        }
    }

    private void BindSurface(LitProgram p)
    {
        // Blinn-Phong: the exponent from smoothness, and the factor that keeps a tight highlight as bright in total.
        var power = MathF.Pow(2f, 1f + 10f * surface.Smoothness);
        // Smoothness 0 gives exponent 2 and factor 0.40, 0.5 gives 64 and 2.86, and 1 gives 2048
        // and about 82: the narrower the highlight, the brighter its peak.
        var normalisation = (power + 8f) / (8f * MathF.PI);
        GpuProgram.SetVector(p.BaseColor, surface.BaseColor);
        GpuProgram.SetVector(p.Emission, surface.Emission);
        GpuProgram.SetVector(p.Surface, new Vector4(power, normalisation, surface.Smoothness * surface.Smoothness, surface.Metallic));
        GpuProgram.SetVector(p.MainTexSt, surface.MainTexSt);

        // A surface without a texture uses the white one, so no separate shader variant is needed
        // for it. Get also marks the texture as used in this frame.
        var mainTex = surface.MainTex is { } main ? textures!.Get(main, frame) : textures!.White;
        if (mainTex != boundMainTex)
        {
            boundMainTex = mainTex;
            Rlgl.EnableTexture(mainTex);
        }

        if (surface.BumpMap is { } bump)
        {
            GpuProgram.SetFloat(p.BumpScale, surface.BumpScale);
            var bumpMap = textures.Get(bump, frame);
            if (bumpMap != boundBumpMap)
            {
                boundBumpMap = bumpMap;
                Rlgl.ActiveTextureSlot(LitProgram.BumpMapUnit);
                Rlgl.EnableTexture(bumpMap);
                // Back to the main slot, or the next main texture would be bound over the bump
                // map.
                Rlgl.ActiveTextureSlot(LitProgram.MainTexUnit);
            }
        }
    }

    /// <returns>Whether the chunk had triangles of the sub-mesh to draw.</returns>
    private bool DrawSubMesh(GpuMeshChunk chunk, int subMesh, bool lod)
    {
        if (lod && chunk.LodVao != 0)
        {
            var lodCount = chunk.LodSubMeshCount[subMesh];
            if (lodCount > 0)
            {
                DrawRange(chunk.LodVao, chunk.LodSubMeshStart[subMesh], lodCount);
            }

            return lodCount > 0;
        }

        var count = chunk.SubMeshCount[subMesh];
        if (count > 0)
        {
            DrawRange(chunk.Vao, chunk.SubMeshStart[subMesh], count);
        }

        return count > 0;
    }

    private unsafe void DrawRange(uint vao, int start, int count)
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(start, count, null);
        DrawCalls++;
        Triangles += count / 3;
        if (FlushTriangles > 0)
        {
            unflushed += count / 3;
            if (unflushed >= FlushTriangles)
            {
                // A software rasteriser only starts shading at a flush: handing it the frame in pieces lets its
                // threads shade one piece while this thread submits the next, instead of all of it after the last.
                unflushed = 0;
                GlFlush.Flush();
            }
        }
    }

    /// <summary>Trail ribbons, then particle billboards: after the opaque geometry and the sky, before the transparent queue.</summary>
    private void DrawEffects(Camera camera, float drawDistance)
    {
        if (effects is null)
        {
            return;
        }

        // Gets the frame number because effects share the texture cache, where it marks textures
        // as used. Its own counters are added to the totals afterwards.
        effects.Draw(camera, viewProjection, view, drawDistance, frame);
        DrawCalls += effects.DrawCalls;
        Triangles += effects.Triangles;
        // Effects draw outside DrawQueue, so the lit program must be chosen again.
        active = null;
    }

    /// <summary>Pixels across and down the scene is drawn at: the window's, or the scaled target's.</summary>
    private int ViewWidth => targetScaled ? target.Texture.Width : Raylib.GetRenderWidth();

    private int ViewHeight => targetScaled ? target.Texture.Height : Raylib.GetRenderHeight();

    /// <summary>Below a scale of 1, the scene goes into a smaller target (made again when the window's size changes).</summary>
    private bool UseScaledTarget(float scale)
    {
        var width = (int)MathF.Round(Raylib.GetRenderWidth() * scale);
        var height = (int)MathF.Round(Raylib.GetRenderHeight() * scale);
        targetScaled = scale < 1f && width >= 16 && height >= 16;
        if (!targetScaled)
        {
            ReleaseTarget();
            return false;
        }

        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            ReleaseTarget();
            target = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(target))
            {
                Host.Log.Warning($"Renderer: no {width}×{height} render target; drawing at the window's size.");
                ReleaseTarget();
                targetScaled = false;
                return false;
            }

            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }

        BindSceneTarget();
        return true;
    }

    private void BindSceneTarget()
    {
        if (targetScaled)
        {
            Rlgl.EnableFramebuffer(target.Id);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        Rlgl.Viewport(0, 0, ViewWidth, ViewHeight);
    }

    private void ReleaseTarget()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }

    /// <summary>Leaves OpenGL as Raylib's 2D drawing expects it.</summary>
    private void RestoreState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Counting down clears the slots and leaves slot 0 active, where Raylib's 2D drawing binds
        // its textures.
        for (var unit = LitProgram.ShadowMapUnit; unit >= 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }

        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        active = null;
    }
}
