/*
 * Keeps GPU copies of meshes and textures in step with their engine objects and turns a prepared
 * view into GL draws. A frame runs BeginFrame, then DrawView for each view, then EndFrame, which
 * publishes the draw count and now and then evicts. DrawView fills the shadow map, clears, sends
 * the view's uniforms, then passes items to DrawItem, which finds or refreshes their GPU copies
 * through TryGetMesh and GetTexture. The frame number ties lookup to eviction, because a lookup
 * stamps its record with it. The `_cur…` fields mirror what the lit shader last received, so a
 * uniform they cover must be set together with its field.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Flipline.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Color = Flipline.Engine.Core.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Flipline.Engine.Rendering;

/// <summary>
/// Draws prepared views with Raylib: a sun shadow map (its size from the graphics settings), one
/// lit GLSL 330 shader (sun, hemisphere ambient, point lights, fog, shadows filtered by a
/// depth-compare sampler), the sky as a full-screen backdrop, opaque surfaces nearest first, then
/// blended ones farthest first. Needs an open window. Meshes and
/// textures are uploaded when first drawn, again when they change (dynamic meshes in ranges),
/// and freed when unused for a while or when the backend is disposed.
/// Our world is left-handed and Raylib's right-handed: the view matrix mirrors Z, and triangles
/// are uploaded with two corners swapped so that their front faces stay front faces.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    /// <summary>
    /// Face numbers as Rlgl.SetCullFace takes them; the shadow pass switches to the first and must
    /// return to the second.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;
    /// <summary>
    /// Compared with a strict "greater than" on each 120th frame, so a resource goes 601 to 720
    /// frames after its last use. One last used at frame 130 survives the check at 720 (590 frames)
    /// and goes at 840 (710 frames).
    /// </summary>
    private const int EvictAfterFrames = 600;

    /// <summary>
    /// Upload record of one mesh. A fresh or recycled record has version 0 and an empty Mesh.
    /// </summary>
    private sealed class GpuMesh
    {
        /// <summary>
        /// A VaoId of 0 means nothing is uploaded, which TryGetMesh treats as not drawable.
        /// </summary>
        public RMesh Mesh;
        /// <summary>
        /// The mesh version of the last upload attempt; UploadFull stores it even when the attempt
        /// fails.
        /// </summary>
        public int Version;
        public int VertexCapacity;
        public int IndexCapacity;
        public long LastUsed;
    }

    /// <summary>
    /// Upload record of one texture; GetTexture uploads again when Version differs from the
    /// texture's own.
    /// </summary>
    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two meshes with equal content get separate uploads. The key
    /// also keeps the mesh object alive until eviction or disposal.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(Spares, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> _textures = new(Spares, ReferenceEqualityComparer.Instance);
    // Records for meshes and textures first seen (or seen again after eviction), made with the
    // backend and given back on eviction, so that a mesh coming into view makes no garbage.
    private const int Spares = 512;
    private readonly Stack<GpuMesh> _spareMeshes = new(Spares);
    private readonly Stack<GpuTexture> _spareTextures = new(Spares);
    /// <summary>
    /// Filled while the dictionary is being walked and used for removal afterwards, so the walk
    /// does not see its own changes. Kept between passes to reuse their storage.
    /// </summary>
    private readonly List<Mesh> _evictMeshes = new(Spares);
    private readonly List<Texture> _evictTextures = new(Spares);
    /// <summary>
    /// Meshes already reported as too large, so that the error is logged once per mesh rather than
    /// at each attempt.
    /// </summary>
    private readonly HashSet<Mesh> _tooBig = new(ReferenceEqualityComparer.Instance);

    private readonly RShader _lit;
    private readonly RShader _depth;
    private readonly RShader _sky;
    /// <summary>
    /// One material shared by all lit draws: DrawItem overwrites its albedo map before each draw,
    /// while its Brdf slot holds the shadow map throughout.
    /// </summary>
    private RMaterial _litMaterial;
    /// <summary>
    /// Used for all shadow casters, so of a caster's own material just DoubleSided affects the
    /// shadow map.
    /// </summary>
    private RMaterial _depthMaterial;
    /// <summary>
    /// One white texel, bound where a material has no texture and in the shadow slot when there is
    /// no shadow map, so both samplers have something to read.
    /// </summary>
    private readonly Texture2D _white;
    private readonly uint _shadowFbo;
    private readonly uint _shadowDepth;
    private readonly RenderTexture2D _shadowTarget;
    private readonly bool _shadowsAvailable;
    /// <summary>
    /// Chosen once in the constructor, since it also decides which fragment shader is compiled.
    /// </summary>
    private readonly bool _compareSampler;
    /// <summary>
    /// The filter last set on the depth texture, compared with SoftShadows for each view so that a
    /// change of the switch is applied once.
    /// </summary>
    private bool _filterSoft;
    private long _frame;
    private bool _disposed;

    /// <summary>
    /// Scratch space for UploadRanges; it at least doubles when too small, so repeated partial
    /// uploads soon stop allocating.
    /// </summary>
    private byte[] _colorScratch = new byte[4096];
    private ushort[] _indexScratch = new ushort[4096];
    /// <summary>
    /// Refilled for each view before upload. They hold Shaders.MaxLights entries, so a view's
    /// LightCount must not exceed that.
    /// </summary>
    private readonly Vector4[] _lightPosRange = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColorSpot = new Vector4[Shaders.MaxLights];
    private readonly Vector3[] _lightDir = new Vector3[Shaders.MaxLights];

    // Uniform locations, looked up once.
    private readonly int _locViewPos, _locLightVP, _locTexScale, _locNormalOffset, _locLit, _locUseTexture, _locDoubleSided, _locReceive, _locFogged,
        _locEmission, _locSunDir, _locSunColor, _locAmbSky, _locAmbEquator, _locAmbGround, _locShadowsOn, _locShadowTaps,
        _locShadowStrength, _locLightCount, _locLightIndex, _locLightPosRange, _locLightColorSpot, _locLightDir, _locFogMode, _locFogColor, _locFogParams;
    private readonly int _skyInvVP, _skyCamPos, _skyTop, _skyHorizon, _skyBottom, _skySharpness, _skyProcedural, _skySunDir,
        _skySunColor, _skySunCos, _skySunGlow, _skyCloudiness, _skyCloudColor, _skyStars, _skyExposure, _skyTime;

    // Last values sent per draw, so that unchanged state costs no GL call.
    private int _curLit = -1, _curDouble = -1, _curReceive = -1, _curFogged = -1, _curUseTexture = -1;
    /// <summary>
    /// All bits set stands for "unknown" and makes the next draw send its light list.
    /// </summary>
    private uint _curLightMask = uint.MaxValue;
    /// <summary>
    /// The packed light numbers SetLights builds; just the first `count` entries are current.
    /// </summary>
    private readonly int[] _lightIndex = new int[Shaders.MaxLights];
    /// <summary>
    /// NaN differs from every value, itself included, so the first draw is sure to send the real
    /// scale. The emission below relies on the same rule.
    /// </summary>
    private float _curTexScale = float.NaN;
    private Vector3 _curEmission = new(float.NaN);

    /// <summary>Quality switch: the sun casts shadows (a slow machine may turn them off).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Quality switch: point and spot lights shade surfaces.</summary>
    public bool PointLightsEnabled { get; set; } = true;

    /// <summary>Quality switch: shadow edges smoothed over 3×3 texels, else one texel.</summary>
    public bool SoftShadows { get; set; } = true;

    /// <summary>Width and height of the sun's shadow map, fixed when the backend is made.</summary>
    public int ShadowMapSize { get; }

    /// <summary>Draw calls issued in the last frame (shadow pass included).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>
    /// Running count of the current frame; EndFrame copies it to DrawCalls, so readers see a
    /// finished frame's total.
    /// </summary>
    private int _drawCalls;

    /// <summary>
    /// Creates all fixed GPU objects, so a GL context must exist. The order matters: the depth
    /// texture decides whether the compare sampler works, that decides the lit shader's source, and
    /// the shader must be loaded before its locations are looked up. A missing shadow map is
    /// survivable; an invalid shader throws.
    /// </summary>
    public RaylibRenderBackend(GraphicsSettings? graphics = null)
    {
        graphics ??= GraphicsSettings.Default;
        for (int i = 0; i < Spares; i++)
        {
            _spareMeshes.Push(new GpuMesh());
            _spareTextures.Push(new GpuTexture());
        }
        // Keeps the map between 256 and 4096 texels a side: a setting of 100 becomes 256, and 8192
        // becomes 4096.
        ShadowMapSize = Math.Clamp(graphics.ShadowMapSize, 256, 4096);
        ShadowsEnabled = graphics.Shadows;
        SoftShadows = graphics.SoftShadows;
        PointLightsEnabled = graphics.PointLights;
        var img = RL.GenImageColor(1, 1, RColor.White);
        _white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        _shadowFbo = Rlgl.LoadFramebuffer();
        // The last argument asks for a texture instead of a renderbuffer, because the lit shader
        // has to sample these depths.
        _shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        if (_shadowFbo != 0 && _shadowDepth != 0)
        {
            Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            _shadowsAvailable = Rlgl.FramebufferComplete(_shadowFbo);
        }
        if (_shadowsAvailable)
        {
            _compareSampler = DepthCompare.Enable(_shadowDepth);
            // Records the filter as it is applied, so SetViewUniforms has nothing to change until
            // SoftShadows is switched.
            if (_compareSampler) DepthCompare.SetFilter(_shadowDepth, _filterSoft = SoftShadows);
            else Log.Info("renderer: no depth-compare sampler; shadows are filtered in the shader");
        }
        else Log.Warning("renderer: the shadow map could not be made; drawing without shadows");
        // Built by hand because only a depth texture is attached. The colour texture has id 0, but
        // its width and height are still needed: BeginTextureMode takes the viewport from them.
        _shadowTarget = new RenderTexture2D
        {
            Id = _shadowFbo,
            Texture = new Texture2D { Id = 0, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = _shadowDepth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        // Falls back to the white texture so that the shadow sampler stays bound to a real texture
        // when the map could not be made.
        var shadowTex = new Texture2D { Id = _shadowsAvailable ? _shadowDepth : _white.Id, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1 };
        // The fragment source must match the depth texture's compare mode, so this has to come
        // after DepthCompare.Enable.
        _lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(_compareSampler));
        _depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!RL.IsShaderValid(_lit) || !RL.IsShaderValid(_depth) || !RL.IsShaderValid(_sky))
            throw new InvalidOperationException("renderer: a shader failed to compile (see the log above)");

        _locViewPos = Loc(_lit, "viewPos");
        _lit.Locs[(int)ShaderLocationIndex.VectorView] = _locViewPos;
        // Raylib binds a material's Brdf texture to the sampler at this location, which is how the
        // shadow map placed in that slot below reaches "shadowMap" on each DrawMesh.
        _lit.Locs[(int)ShaderLocationIndex.MapBrdf] = Loc(_lit, "shadowMap");
        _locLightVP = Loc(_lit, "lightVP");
        _locTexScale = Loc(_lit, "texScale");
        _locNormalOffset = Loc(_lit, "normalOffset");
        _locLit = Loc(_lit, "lit");
        _locUseTexture = Loc(_lit, "useTexture");
        _locDoubleSided = Loc(_lit, "doubleSided");
        _locReceive = Loc(_lit, "receiveShadows");
        _locFogged = Loc(_lit, "fogged");
        _locEmission = Loc(_lit, "emission");
        _locSunDir = Loc(_lit, "sunDir");
        _locSunColor = Loc(_lit, "sunColor");
        _locAmbSky = Loc(_lit, "ambSky");
        _locAmbEquator = Loc(_lit, "ambEquator");
        _locAmbGround = Loc(_lit, "ambGround");
        _locShadowsOn = Loc(_lit, "shadowsOn");
        _locShadowTaps = Loc(_lit, "shadowTaps");
        _locShadowStrength = Loc(_lit, "shadowStrength");
        _locLightCount = Loc(_lit, "lightCount");
        _locLightIndex = Loc(_lit, "lightIndex");
        _locLightPosRange = Loc(_lit, "lightPosRange");
        _locLightColorSpot = Loc(_lit, "lightColorSpot");
        _locLightDir = Loc(_lit, "lightDir");
        _locFogMode = Loc(_lit, "fogMode");
        _locFogColor = Loc(_lit, "fogColor");
        _locFogParams = Loc(_lit, "fogParams");

        _skyInvVP = Loc(_sky, "invViewProj");
        _skyCamPos = Loc(_sky, "camPos");
        _skyTop = Loc(_sky, "topColor");
        _skyHorizon = Loc(_sky, "horizonColor");
        _skyBottom = Loc(_sky, "bottomColor");
        _skySharpness = Loc(_sky, "sharpness");
        _skyProcedural = Loc(_sky, "procedural");
        _skySunDir = Loc(_sky, "sunDir");
        _skySunColor = Loc(_sky, "sunColor");
        _skySunCos = Loc(_sky, "sunCos");
        _skySunGlow = Loc(_sky, "sunGlow");
        _skyCloudiness = Loc(_sky, "cloudiness");
        _skyCloudColor = Loc(_sky, "cloudColor");
        _skyStars = Loc(_sky, "stars");
        _skyExposure = Loc(_sky, "exposure");
        _skyTime = Loc(_sky, "time");

        _litMaterial = RL.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        // A separate material with maps of its own, so the shadow map is not bound for reading
        // while the depth pass writes to it.
        _depthMaterial = RL.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _litMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = shadowTex;

        // Sent once, since a uniform keeps its value in the shader program until it is set again.
        SetFloat(_lit, _locNormalOffset, 0.04f);
    }

    /// <summary>
    /// Gives -1 for a name the linked shader does not use; the Set helpers skip negative locations,
    /// so such a uniform is ignored.
    /// </summary>
    private static int Loc(RShader s, string name) => RL.GetShaderLocation(s, name);

    public Vector2 ScreenSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>
    /// Must come before the frame's first view: uploads are stamped with the new frame number, and
    /// the count of draw calls starts again.
    /// </summary>
    public void BeginFrame()
    {
        _frame++;
        _drawCalls = 0;
    }

    public void EndFrame(int viewsDrawn)
    {
        // Clearing is otherwise done per view, so with no view the previous picture would stay in
        // the buffer.
        if (viewsDrawn == 0) RL.ClearBackground(RColor.Black);
        DrawCalls = _drawCalls;
        if (_frame % 120 == 0) Evict();
    }

    // ---- one view -------------------------------------------------------------------------

    public void DrawView(RenderView view)
    {
        // All four conditions must hold. Otherwise the map is left as it was and the shader is
        // told not to read it.
        bool shadows = ShadowsEnabled && view.Shadows && _shadowsAvailable && view.ShadowCasters.Count > 0;
        // Done before the view is cleared, because it redirects drawing to the shadow framebuffer
        // and back.
        if (shadows) DrawShadowMap(view);

        Clear(view);
        SetViewUniforms(view, shadows);

        // BeginMode3D is needed for its state changes, such as turning on the depth test. The
        // matrices it derives from this camera are replaced straight away, so the camera's values
        // do not matter.
        var dummy = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);
        RL.BeginMode3D(dummy);
        // System.Numerics matrices multiply row vectors and Raylib's multiply column vectors, so
        // matrices are transposed on the way over.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));

        var opaque = view.Opaque;
        for (int i = 0; i < opaque.Count; i++) DrawItem(ref opaque[i], shadows);
        if (view.Clear == CameraClear.Sky && view.Sky is SkyMaterial sky) DrawSky(view, sky);

        var blended = view.Transparent;
        if (blended.Count > 0)
        {
            // Draws whatever Raylib still has batched while depth writes are on; otherwise it
            // would be drawn under the state set next.
            Rlgl.DrawRenderBatchActive();
            // Blended surfaces are still hidden by opaque ones in front, but leave no depth of
            // their own, so they cannot cut holes in one another.
            Rlgl.DisableDepthMask();
            // Tracks the current blend mode, alpha at first, to switch only where neighbours
            // differ. The order alpha, additive, additive, alpha costs two switches, not four.
            bool additive = false;
            for (int i = 0; i < blended.Count; i++)
            {
                ref var item = ref blended[i];
                if (item.Material.Additive != additive)
                {
                    additive = item.Material.Additive;
                    Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                }
                DrawItem(ref item, shadows);
            }
            // Leaves alpha blending in force, which the next view's loop takes as its starting
            // state.
            if (additive) Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }
        RL.EndMode3D();
    }

    /// <summary>
    /// A sky without a sky material falls back to its plain colour, and a null sky to the view's
    /// clear colour. ClearBackground wipes colour and depth together; the depth-only paths keep the
    /// colours already there, which is what lets one view be drawn over another.
    /// </summary>
    private void Clear(RenderView view)
    {
        switch (view.Clear)
        {
            case CameraClear.Sky:
                // A sky material is drawn after the opaque surfaces, where the depth shows nothing drawn.
                if (view.Sky is SkyMaterial) ClearDepth();
                else RL.ClearBackground(ToRl(view.Sky?.Color ?? view.ClearColor));
                break;
            case CameraClear.Color:
                RL.ClearBackground(ToRl(view.ClearColor));
                break;
            case CameraClear.DepthOnly:
                ClearDepth();
                break;
        }
    }

    private static void ClearDepth()
    {
        // Pending batched geometry has to be drawn against the old depths before they are wiped.
        Rlgl.DrawRenderBatchActive();
        GlClear.Depth();
    }

    private void DrawSky(RenderView view, SkyMaterial sky)
    {
        Rlgl.DrawRenderBatchActive();
        Matrix4x4.Invert(view.ViewProjection, out var inv);
        SetMatrix(_sky, _skyInvVP, inv);
        SetValue(_sky, _skyCamPos, view.Position, ShaderUniformDataType.Vec3);
        SetValue(_sky, _skyTop, Rgb(sky.TopColor), ShaderUniformDataType.Vec3);
        SetValue(_sky, _skyHorizon, Rgb(sky.HorizonColor), ShaderUniformDataType.Vec3);
        SetValue(_sky, _skyBottom, Rgb(sky.BottomColor), ShaderUniformDataType.Vec3);
        SetFloat(_sky, _skySharpness, sky.HorizonSharpness);
        SetInt(_sky, _skyProcedural, sky.Kind == SkyKind.Procedural ? 1 : 0);
        // Without a sun the direction is straight down instead of a zero vector, which could not
        // be normalized.
        SetValue(_sky, _skySunDir, view.HasSun ? view.SunDirection : -Vector3.UnitY, ShaderUniformDataType.Vec3);
        SetValue(_sky, _skySunColor, Rgb(sky.SunColor), ShaderUniformDataType.Vec3);
        // The sun's size goes over as the cosine of its angle, so 5 degrees gives about 0.996. The
        // 2 for "no disc" is above any cosine and cannot be reached.
        SetFloat(_sky, _skySunCos, view.HasSun && sky.SunSize > 0 ? MathF.Cos(sky.SunSize * Rotations.Deg2Rad) : 2f);
        SetFloat(_sky, _skySunGlow, view.HasSun ? sky.SunGlow : 0f);
        SetFloat(_sky, _skyCloudiness, Math.Clamp(sky.Cloudiness, 0, 1));
        SetValue(_sky, _skyCloudColor, Rgb(sky.CloudColor), ShaderUniformDataType.Vec3);
        SetFloat(_sky, _skyStars, Math.Clamp(sky.Stars, 0, 1));
        SetFloat(_sky, _skyExposure, sky.Exposure);
        SetFloat(_sky, _skyTime, (float)RL.GetTime());
        // LoadDrawQuad issues its own GL draw with whichever program is bound, so the shader is
        // enabled by hand here and released afterwards.
        Rlgl.EnableShader(_sky.Id);
        // The backdrop must not write depth, or blended surfaces drawn after it would be tested
        // against it.
        Rlgl.DisableDepthMask();
        Rlgl.LoadDrawQuad();
        Rlgl.EnableDepthMask();
        Rlgl.DisableShader();
        _drawCalls++;
    }

    /// <summary>
    /// Sends what stays the same for all draws of a view; DrawItem adds what differs per draw. It
    /// runs after the shadow pass and before the first item.
    /// </summary>
    private void SetViewUniforms(RenderView view, bool shadows)
    {
        var s = view.Settings;
        SetValue(_lit, _locViewPos, view.Position, ShaderUniformDataType.Vec3);
        SetValue(_lit, _locSunDir, view.HasSun ? view.SunDirection : -Vector3.UnitY, ShaderUniformDataType.Vec3);
        // With no sun the colour is black, so the placeholder direction above adds no light.
        SetValue(_lit, _locSunColor, view.HasSun ? view.SunColor : Vector3.Zero, ShaderUniformDataType.Vec3);
        float k = s.AmbientIntensity;
        var sky = Rgb(s.AmbientSky) * k;
        // Flat ambient sends the sky colour for all three bands, so the shader needs no separate
        // mode for it.
        bool flat = s.AmbientMode == AmbientMode.Flat;
        SetValue(_lit, _locAmbSky, sky, ShaderUniformDataType.Vec3);
        SetValue(_lit, _locAmbEquator, flat ? sky : Rgb(s.AmbientEquator) * k, ShaderUniformDataType.Vec3);
        SetValue(_lit, _locAmbGround, flat ? sky : Rgb(s.AmbientGround) * k, ShaderUniformDataType.Vec3);
        SetInt(_lit, _locShadowsOn, shadows ? 1 : 0);
        SetInt(_lit, _locShadowTaps, SoftShadows ? 3 : 1);
        // Texture filtering belongs to the depth texture and not to the shader, so it is changed
        // separately, and just when the switch has moved. Without a compare sampler the tap count
        // alone carries the setting.
        if (_compareSampler && _filterSoft != SoftShadows)
        {
            _filterSoft = SoftShadows;
            DepthCompare.SetFilter(_shadowDepth, SoftShadows);
        }
        SetFloat(_lit, _locShadowStrength, Math.Clamp(s.ShadowStrength, 0, 1));
        SetMatrix(_lit, _locLightVP, shadows ? view.LightViewProjection : Matrix4x4.Identity);

        int n = view.LightCount;
        for (int i = 0; i < n; i++)
        {
            var l = view.Lights[i];
            _lightPosRange[i] = new Vector4(l.Position, l.Range);
            _lightColorSpot[i] = new Vector4(l.Color, l.SpotCos);
            _lightDir[i] = l.Direction;
        }
        // Forgets the last mask, so the view's first draw sends its light list again.
        _curLightMask = uint.MaxValue;
        if (n > 0)
        {
            fixed (Vector4* p = _lightPosRange) RL.SetShaderValueV(_lit, _locLightPosRange, p, ShaderUniformDataType.Vec4, n);
            fixed (Vector4* p = _lightColorSpot) RL.SetShaderValueV(_lit, _locLightColorSpot, p, ShaderUniformDataType.Vec4, n);
            fixed (Vector3* p = _lightDir) RL.SetShaderValueV(_lit, _locLightDir, p, ShaderUniformDataType.Vec3, n);
        }

        // The numbers are a contract with the shader: 0 no fog, 1 linear, 2 exponential, 3 for any
        // other mode.
        int fogMode = !s.Fog ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        SetInt(_lit, _locFogMode, fogMode);
        SetValue(_lit, _locFogColor, Rgb(s.FogColor), ShaderUniformDataType.Vec3);
        SetValue(_lit, _locFogParams, new Vector3(s.FogDensity, s.FogStart, s.FogEnd), ShaderUniformDataType.Vec3);
    }

    /// <summary>Tells the shader which of the view's lights this draw needs, so far-away lights cost nothing.</summary>
    private void SetLights(uint mask)
    {
        // Packs the set bits into a list of light numbers: mask 0b1010 gives the list 1, 3 and a
        // count of 2. Bits at or above MaxLights are dropped, and an empty mask sends just the
        // count 0.
        int count = 0;
        for (int i = 0; mask != 0 && i < Shaders.MaxLights; i++, mask >>= 1)
            if ((mask & 1) != 0) _lightIndex[count++] = i;
        SetInt(_lit, _locLightCount, count);
        if (count > 0)
            fixed (int* p = _lightIndex) RL.SetShaderValueV(_lit, _locLightIndex, p, ShaderUniformDataType.Int, count);
    }

    /// <summary>
    /// Draws the casters as the sun sees them, into depth alone. It changes the cull face and may
    /// turn culling off, so both are put back before the view itself is drawn.
    /// </summary>
    private void DrawShadowMap(RenderView view)
    {
        RL.BeginTextureMode(_shadowTarget);
        // The framebuffer has no colour attachment; the call matters because it also resets depth
        // to the farthest value, which means "nothing in the way".
        RL.ClearBackground(RColor.White);
        var dummy = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Orthographic);
        RL.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.LightProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.LightView));
        // Only the faces turned away from the sun go into the map: half the pixels, and the lit
        // faces cannot shadow themselves. Double-sided surfaces (planes, leaves) go in whole.
        Rlgl.SetCullFace(CullFront);
        // Mirrors the GL state, which is on at entry because DrawItem turns culling back on after
        // each double-sided draw.
        bool culling = true;
        var casters = view.ShadowCasters;
        for (int i = 0; i < casters.Count; i++)
        {
            ref var item = ref casters[i];
            if (!TryGetMesh(item.Mesh, out var gpu)) continue;
            bool cull = !item.Material.DoubleSided;
            if (cull != culling)
            {
                culling = cull;
                Rlgl.DrawRenderBatchActive();
                if (cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            }
            RL.DrawMesh(gpu, _depthMaterial, Matrix4x4.Transpose(item.World));
            _drawCalls++;
        }
        // The last caster may have been double-sided, so culling is turned on whatever the state;
        // the main pass expects back faces culled.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        RL.EndMode3D();
        RL.EndTextureMode();
    }

    /// <summary>
    /// Loads the item's material into the shared lit material, sends the uniforms that differ from
    /// the last draw, and draws. An item whose mesh is not drawable is skipped before any state
    /// changes.
    /// </summary>
    private void DrawItem(ref DrawItem item, bool shadows)
    {
        if (!TryGetMesh(item.Mesh, out var gpu)) return;
        var m = item.Material;
        ref var map = ref _litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        map.Texture = m.Texture is { } tex ? GetTexture(tex) : _white;
        map.Color = ToRl(m.Color);

        int useTexture = m.Texture is null ? 0 : 1;
        // The assignment inside the call updates the mirror field along with the uniform; the
        // checks below work the same way.
        if (useTexture != _curUseTexture) SetInt(_lit, _locUseTexture, _curUseTexture = useTexture);
        int litFlag = m.Lit ? 1 : 0;
        if (litFlag != _curLit) SetInt(_lit, _locLit, _curLit = litFlag);
        int receive = shadows && item.ReceiveShadows ? 1 : 0;
        if (receive != _curReceive) SetInt(_lit, _locReceive, _curReceive = receive);
        int fog = m.Fogged ? 1 : 0;
        if (fog != _curFogged) SetInt(_lit, _locFogged, _curFogged = fog);
        var emission = Rgb(m.Emission);
        if (emission != _curEmission) SetValue(_lit, _locEmission, _curEmission = emission, ShaderUniformDataType.Vec3);
        if (m.TextureScale != _curTexScale) SetFloat(_lit, _locTexScale, _curTexScale = m.TextureScale);
        int sides = m.DoubleSided ? 1 : 0;
        if (sides != _curDouble) SetInt(_lit, _locDoubleSided, _curDouble = sides);
        // Switching point lights off empties the mask, so the shader gets a light count of 0.
        uint mask = PointLightsEnabled ? item.LightMask : 0;
        if (mask != _curLightMask) SetLights(_curLightMask = mask);

        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(gpu, _litMaterial, Matrix4x4.Transpose(item.World));
        // Restored at once so that culling is on between draws. DrawMesh draws immediately, so no
        // batch flush is needed around the change.
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        _drawCalls++;
    }

    // ---- meshes -------------------------------------------------------------------------

    private bool TryGetMesh(Mesh mesh, out RMesh result)
    {
        // Returns false when there is nothing to draw: an empty or oversized mesh, a failed
        // upload, or no triangles in use.
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = _spareMeshes.TryPop(out var spare) ? spare : new GpuMesh();
            _meshes[mesh] = gpu;
        }
        gpu.LastUsed = _frame;
        // A plan that is neither full nor partial leaves the buffers as they are. The partial case
        // casts without a check, so Plan must choose it for dynamic meshes alone.
        switch (MeshSync.Plan(mesh, gpu.Version))
        {
            case MeshUpload.Full:
                if (!UploadFull(mesh, gpu))
                {
                    result = default;
                    return false;
                }
                break;
            case MeshUpload.Partial:
                UploadRanges((DynamicMesh)mesh, gpu);
                break;
        }
        // Catches a mesh whose earlier upload failed and which the plan did not upload again.
        if (gpu.Mesh.VaoId == 0)
        {
            result = default;
            return false;
        }
        // RMesh is a struct, so changing the triangle count on this copy leaves the record's full
        // count untouched.
        result = gpu.Mesh;
        // A dynamic mesh draws only its used triangles out of the buffers made at capacity.
        result.TriangleCount = mesh.IndexCount / 3;
        return result.TriangleCount > 0;
    }

    /// <summary>
    /// Rebuilds the GPU copy from nothing. The old one is freed first and the record emptied, so
    /// each early return leaves it marked as not uploaded.
    /// </summary>
    private bool UploadFull(Mesh mesh, GpuMesh gpu)
    {
        if (gpu.Mesh.VaoId != 0) RL.UnloadMesh(gpu.Mesh);
        gpu.Mesh = default;
        gpu.Version = mesh.Version;
        var dyn = mesh as DynamicMesh;
        // A dynamic mesh gets buffers for its whole capacity, so later growth within it can go
        // through UploadRanges. A plain mesh gets its exact size, with indices rounded down to
        // whole triangles: 100 become 99.
        int vc = dyn?.VertexCapacity ?? mesh.VertexCount;
        int ic = dyn?.IndexCapacity ?? (mesh.IndexCount - mesh.IndexCount % 3);
        if (vc == 0 || ic == 0) return false;
        // Indices are 16-bit, so a larger mesh could not address all its vertices.
        if (vc > DynamicMesh.MaxVertices)
        {
            if (_tooBig.Add(mesh)) Log.Error($"renderer: mesh \"{mesh.Name}\" has {vc} vertices; at most {DynamicMesh.MaxVertices} can be drawn");
            return false;
        }
        // All five vertex channels are allocated even if the mesh lacks some, so that each has a
        // GPU buffer UploadRanges can write to. The arrays are unmanaged memory owned by the
        // Raylib mesh, and UnloadMesh frees them with the buffers.
        var m = new RMesh(vc, ic / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocTangents();
        m.AllocIndices();
        int count = Math.Min(vc, mesh.Vertices.Length);
        WriteVertexData(mesh, 0, count, (Vector3*)m.Vertices, (Vector3*)m.Normals, (Vector2*)m.TexCoords, m.Colors, (Vector4*)m.Tangents);
        WriteIndices(mesh.Triangles, 0, Math.Min(ic, mesh.Triangles.Length), m.Indices);
        RL.UploadMesh(ref m, dyn is not null);
        gpu.Mesh = m;
        gpu.VertexCapacity = vc;
        gpu.IndexCapacity = ic;
        // Everything has just been sent, so ranges marked earlier need no second upload.
        dyn?.ClearDirtyRanges();
        return m.VaoId != 0;
    }

    /// <summary>
    /// The pointers address vertex 0 and are indexed by vertex number, not from `start`. A channel
    /// that is null or too short is filled per vertex: normal up, UV zero, white, tangent along X.
    /// With 4 vertices and 3 normals, the fourth normal is up.
    /// </summary>
    private static void WriteVertexData(Mesh mesh, int start, int count, Vector3* pos, Vector3* nrm, Vector2* uv, byte* col, Vector4* tan)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var t = mesh.Uvs; var c = mesh.Colors; var g = mesh.Tangents;
        for (int i = start; i < start + count; i++)
        {
            pos[i] = v[i];
            nrm[i] = n is not null && i < n.Length ? n[i] : Vector3.UnitY;
            uv[i] = t is not null && i < t.Length ? t[i] : Vector2.Zero;
            var cc = c is not null && i < c.Length ? c[i] : Color.White;
            col[i * 4] = cc.R8; col[i * 4 + 1] = cc.G8; col[i * 4 + 2] = cc.B8; col[i * 4 + 3] = cc.A8;
            tan[i] = g is not null && i < g.Length ? g[i] : new Vector4(1, 0, 0, 1);
        }
    }

    /// <summary>Copies triangles into 16-bit indices with two corners swapped (our front faces are clockwise in Raylib's right-handed view).</summary>
    private static void WriteIndices(int[] tris, int start, int count, ushort* dst)
    {
        // Drops an incomplete last triangle: start 0 and count 8 end at 6. Source and destination
        // share the same index, so `dst` must stand for index 0 of the whole buffer.
        int end = start + count - count % 3;
        for (int i = start; i < end; i += 3)
        {
            // Corners 0, 2, 1 are stored as 0, 1, 2. The casts lose nothing for vertex numbers
            // within the limit UploadFull enforces.
            dst[i] = (ushort)tris[i];
            dst[i + 1] = (ushort)tris[i + 2];
            dst[i + 2] = (ushort)tris[i + 1];
        }
    }

    /// <summary>
    /// Sends the changed parts of a dynamic mesh into buffers that UploadFull made at capacity. The
    /// second argument of UpdateMeshBuffer is Raylib's buffer number: 0 positions, 1 UVs, 2
    /// normals, 3 colours, 4 tangents, 6 indices.
    /// </summary>
    private void UploadRanges(DynamicMesh mesh, GpuMesh gpu)
    {
        var (vs, vn) = mesh.DirtyVertices;
        if (vn > 0)
        {
            var m = gpu.Mesh;
            int end = vs + vn;
            // A channel whose array does not cover the whole range is skipped, which avoids
            // reading past its end. Sizes and offsets are in bytes: 4 positions from vertex 8 are
            // 48 bytes at offset 96.
            if (mesh.Vertices.Length >= end)
                fixed (Vector3* p = mesh.Vertices) RL.UpdateMeshBuffer(m, 0, p + vs, vn * sizeof(Vector3), vs * sizeof(Vector3));
            if (mesh.Uvs is { } uvs && uvs.Length >= end)
                fixed (Vector2* p = uvs) RL.UpdateMeshBuffer(m, 1, p + vs, vn * sizeof(Vector2), vs * sizeof(Vector2));
            if (mesh.Normals is { } normals && normals.Length >= end)
                fixed (Vector3* p = normals) RL.UpdateMeshBuffer(m, 2, p + vs, vn * sizeof(Vector3), vs * sizeof(Vector3));
            if (mesh.Colors is { } colors && colors.Length >= end)
            {
                if (_colorScratch.Length < vn * 4) _colorScratch = new byte[Math.Max(vn * 4, _colorScratch.Length * 2)];
                for (int i = 0; i < vn; i++)
                {
                    var c = colors[vs + i];
                    _colorScratch[i * 4] = c.R8; _colorScratch[i * 4 + 1] = c.G8; _colorScratch[i * 4 + 2] = c.B8; _colorScratch[i * 4 + 3] = c.A8;
                }
                // The scratch holds just the changed colours, packed from its start, so the source
                // is not shifted by `vs` as it is for the other channels.
                fixed (byte* p = _colorScratch) RL.UpdateMeshBuffer(m, 3, p, vn * 4, vs * 4);
            }
            if (mesh.Tangents is { } tangents && tangents.Length >= end)
                fixed (Vector4* p = tangents) RL.UpdateMeshBuffer(m, 4, p + vs, vn * sizeof(Vector4), vs * sizeof(Vector4));
        }
        var (ist, inn) = mesh.DirtyIndices;
        if (inn > 0)
        {
            // Whole triangles only.
            int first = ist - ist % 3;
            // Widens the range to triangle borders, because swapping corners needs all three.
            // Start 4 with 4 indices covers 4 to 7, so `first` is 3, `last` is 9 and 6 indices are
            // sent.
            int last = Math.Min(mesh.IndexCapacity, ist + inn + (3 - (ist + inn) % 3) % 3);
            int n = last - first;
            if (_indexScratch.Length < n) _indexScratch = new ushort[Math.Max(n, _indexScratch.Length * 2)];
            // WriteIndices writes at the mesh's own index, so the pointer is moved back by `first`
            // to make the first index land at scratch position 0.
            fixed (ushort* dst = _indexScratch) WriteIndices(mesh.Triangles, first, n, dst - first);
            fixed (ushort* p = _indexScratch) RL.UpdateMeshBuffer(gpu.Mesh, 6, p, n * sizeof(ushort), first * sizeof(ushort));
        }
        mesh.ClearDirtyRanges();
    }

    // ---- textures ------------------------------------------------------------------------

    private Texture2D GetTexture(Texture tex)
    {
        // Gives the GPU copy, uploading first if the texture is new or its version has moved on.
        // The time of use is stamped either way, which holds off eviction.
        if (!_textures.TryGetValue(tex, out var gpu))
        {
            gpu = _spareTextures.TryPop(out var spare) ? spare : new GpuTexture();
            _textures[tex] = gpu;
        }
        gpu.LastUsed = _frame;
        if (gpu.Version != tex.Version)
        {
            if (gpu.Texture.Id != 0) RL.UnloadTexture(gpu.Texture);
            fixed (byte* px = tex.Pixels)
            {
                // Borrows the pinned pixel array for the length of the upload. The image must not
                // be passed to UnloadImage, which would try to free managed memory.
                var img = new Image { Data = px, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = RL.LoadTextureFromImage(img);
            }
            // A power of two shares no bits with the number below it: 64 & 63 is 0, while 48 & 47
            // is 32. Mipmaps are made just for such sizes, and not for point filtering.
            bool pow2 = (tex.Width & (tex.Width - 1)) == 0 && (tex.Height & (tex.Height - 1)) == 0;
            if (pow2 && tex.Filter == TextureFilter.Bilinear) RL.GenTextureMipmaps(ref gpu.Texture);
            // Point stays point; bilinear becomes trilinear if there are mipmaps to blend between.
            RL.SetTextureFilter(gpu.Texture, tex.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point
                : gpu.Texture.Mipmaps > 1 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(gpu.Texture, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Version = tex.Version;
        }
        return gpu.Texture;
    }

    // ---- housekeeping --------------------------------------------------------------------

    private void Evict()
    {
        // Finds idle meshes first, then frees their buffers, removes them and recycles the
        // records. Textures go through the same steps below.
        foreach (var (mesh, gpu) in _meshes)
            if (_frame - gpu.LastUsed > EvictAfterFrames) _evictMeshes.Add(mesh);
        foreach (var mesh in _evictMeshes)
        {
            var gpu = _meshes[mesh];
            if (gpu.Mesh.VaoId != 0) RL.UnloadMesh(gpu.Mesh);
            _meshes.Remove(mesh);
            // The record must go back blank: a leftover version or VaoId would make the next mesh
            // to use it look uploaded already.
            gpu.Mesh = default;
            gpu.Version = gpu.VertexCapacity = gpu.IndexCapacity = 0;
            _spareMeshes.Push(gpu);
        }
        _evictMeshes.Clear();
        foreach (var (tex, gpu) in _textures)
            if (_frame - gpu.LastUsed > EvictAfterFrames) _evictTextures.Add(tex);
        foreach (var tex in _evictTextures)
        {
            var gpu = _textures[tex];
            if (gpu.Texture.Id != 0) RL.UnloadTexture(gpu.Texture);
            _textures.Remove(tex);
            gpu.Texture = default;
            gpu.Version = 0;
            _spareTextures.Push(gpu);
        }
        _evictTextures.Clear();
    }

    /// <summary>Meshes held on the GPU now (for tests and the stats overlay).</summary>
    public int UploadedMeshes => _meshes.Count;

    /// <summary>
    /// Frees the GL objects, so it must run while the window and its GL context still exist. A
    /// second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var gpu in _meshes.Values)
            if (gpu.Mesh.VaoId != 0) RL.UnloadMesh(gpu.Mesh);
        _meshes.Clear();
        foreach (var gpu in _textures.Values)
            if (gpu.Texture.Id != 0) RL.UnloadTexture(gpu.Texture);
        _textures.Clear();
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        RL.UnloadTexture(_white);
        RL.UnloadShader(_lit);
        RL.UnloadShader(_depth);
        RL.UnloadShader(_sky);
    }

    // ---- small helpers -------------------------------------------------------------------

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static RColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// A negative location means the shader has no such uniform, and the value is dropped. The
    /// parameter lives on the stack, so its address can be passed without pinning.
    /// </summary>
    private static void SetFloat(RShader s, int loc, float v)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
    }

    private static void SetInt(RShader s, int loc, int v)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, &v, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// `type` must describe the layout of T, such as Vec3 for a Vector3, because Raylib reads the
    /// raw bytes by it.
    /// </summary>
    private static void SetValue<T>(RShader s, int loc, T v, ShaderUniformDataType type) where T : unmanaged
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, &v, type);
    }

    /// <summary>
    /// Takes a System.Numerics matrix as it is and transposes it here, so callers must not do so
    /// themselves.
    /// </summary>
    private static void SetMatrix(RShader s, int loc, Matrix4x4 m)
    {
        if (loc >= 0) RL.SetShaderValueMatrix(s, loc, Matrix4x4.Transpose(m));
    }

    /// <summary>glClear for depth alone, which Raylib does not offer; found in the system's GL library.</summary>
    private static class GlClear
    {
        private const uint DepthBufferBit = 0x00000100;
        /// <summary>
        /// Looked up once, when the class is first used, and kept; null if no library offers the
        /// function.
        /// </summary>
        private static readonly delegate* unmanaged<uint, void> Fn = Load();

        private static delegate* unmanaged<uint, void> Load()
        {
            // Tries the names in turn and takes the first library that loads and exports glClear;
            // names from other platforms simply fail to load.
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                    return (delegate* unmanaged<uint, void>)fn;
            }
            Log.Warning("renderer: glClear not found; cameras that clear only depth draw over the earlier picture");
            return null;
        }

        public static void Depth()
        {
            // Without the entry point the old depths stay, and the warning was logged during the
            // lookup.
            if (Fn != null) Fn(DepthBufferBit);
        }
    }
}
