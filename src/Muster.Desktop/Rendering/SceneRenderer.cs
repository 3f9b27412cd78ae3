using System;
using System.Numerics;
using Muster.Engine;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// Draws a world into the window, in the frame's render step. Each frame it clears to the main
/// camera's background colour, draws the scene in 3D through that camera (mesh renderers lit from
/// above, then trails and particles), then the interface canvases, the world's text labels and
/// the off-screen markers. Without a main camera only the interface is drawn, over black.
/// <para>
/// The 3D view uses the camera's own matrices (<see cref="Camera.worldToCameraMatrix"/> and
/// <see cref="Camera.projectionMatrix"/>), sent to the window unchanged, so what is drawn lines up
/// exactly with <see cref="Camera.WorldToScreenPoint(Vector3)"/> and the interface's hit tests.
/// Back faces of solids are dropped while the batch is written and culled again by the GPU, with
/// the winding worked out for the engine's left-handed camera space; trails and particles show
/// both sides. Curved solids get fewer segments the smaller they are on screen.
/// </para>
/// Needs an open window; make it after the window opens and dispose it before the window closes.
/// A drawing error is logged once (repeats of the same error are not) and the frame goes on.
/// </summary>
public sealed unsafe class SceneRenderer : WorldService, IDisposable
{
    private static readonly Engine.Color s_noCamera = new(0f, 0f, 0f, 1f);

    private const string FLAT_VERTEX_SHADER = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FLAT_FRAGMENT_SHADER = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // The window library's cull modes.
    private const int CULL_FRONT_FACES = 0;
    private const int CULL_BACK_FACES = 1;

    private readonly TriangleBatch _ground = new();
    private readonly TriangleBatch _opaque = new();
    private readonly TriangleBatch _shadows = new();
    private readonly TriangleBatch _seeThrough = new();
    private readonly MeshPass.Targets _targets;
    private readonly PosedModels _poses = new();
    private readonly LiveLooks _looks = new();
    private readonly GroundPass _floor = new();
    private Camera? _lastCamera;
    private readonly Raylib_cs.Material _material;
    private readonly TextDrawer _text;
    private readonly InterfacePass _interface;
    private readonly WorldLabels _labels;
    private readonly OffscreenMarkers _markers;
    private readonly FrozenBackdrop _backdrop = new();
    private Matrix4x4 _view, _projection;
    private RenderTexture2D _sceneTarget;
    private bool _hasSceneTarget;
    private bool _crowded;
    private string? _lastError;
    private bool _disposed;

    public SceneRenderer()
        : this(null)
    {
    }

    /// <summary>Uses fonts rasterised ahead (see <see cref="TextDrawer.Prepare"/>), or rasterises them now when null. Takes ownership of <paramref name="fonts"/>.</summary>
    internal SceneRenderer(PreparedFonts? fonts)
    {
        if (!Raylib.IsWindowReady())
        {
            fonts?.Dispose();
            throw new InvalidOperationException("The scene renderer needs an open window.");
        }
        _material = Raylib.LoadMaterialDefault();
        // The batches' corners carry their lit colour and nothing else: a shader that reads no
        // texture spares a software rasteriser a texture fetch per pixel (the picture is the same,
        // the default texture being one white pixel). Without it the library's default is kept.
        Raylib_cs.Shader flat = Raylib.LoadShaderFromMemory(FLAT_VERTEX_SHADER, FLAT_FRAGMENT_SHADER);
        if (flat.Id != 0 && flat.Id != Rlgl.GetShaderIdDefault()) _material.Shader = flat;
        _targets = new MeshPass.Targets(_ground, _opaque, _shadows, _seeThrough);
        _targets.look = Environment.GetEnvironmentVariable("MUSTER_PLAIN_LOOK") != "1";
        _text = new TextDrawer(fonts ?? TextDrawer.Prepare());
        _interface = new InterfacePass(_text);
        _labels = new WorldLabels(_text);
        _markers = new OffscreenMarkers(_text);
    }

    /// <summary>
    /// While the world stands still under a shade (a pause menu), the picture under the shade is
    /// drawn once, kept, and shown again each frame with only what lies over the shade drawn on
    /// top. False draws everything every frame (for side-by-side measures).
    /// </summary>
    public bool keepFrozenBackdrop { get; set; } = true;

    /// <summary>
    /// In a multisampled window, draws the 3D scene single-sampled (into a picture copied onto
    /// the window) when the window is large or the field crowded (see
    /// <see cref="Look.SCENE_MSAA_MAX_PIXELS"/>); the interface stays multisampled. False keeps
    /// the scene multisampled always (for side-by-side measures).
    /// </summary>
    public bool adaptMultisampling { get; set; } = true;

    /// <summary>
    /// When set, the last frame is swapped onto the screen here, after this frame's CPU work on
    /// the scene and before anything is drawn into the window (see <see cref="FramePresenter"/>);
    /// the frame loop then ends frames with <see cref="FramePresenter.EndFrame"/>. Null leaves the
    /// swap to the frame loop.
    /// </summary>
    public FramePresenter? presenter { get; set; }

    /// <summary>True when the last frame's scene was drawn single-sampled in a multisampled window.</summary>
    public bool sceneSingleSampled { get; private set; }

    /// <summary>True when the last frame showed the kept picture instead of drawing the world.</summary>
    public bool showedFrozenBackdrop { get; private set; }

    /// <summary>The last frame's triangles by batch: floor and terrain, solids, shadows and rings, see-through things.</summary>
    public (int ground, int solids, int shadows, int seeThrough) drawnTriangleSplit => (_ground.triangleCount, _opaque.triangleCount, _shadows.triangleCount, _seeThrough.triangleCount);

    /// <summary>Time the last frame spent writing the scene's triangles (mesh pass, trails, particles, effects), milliseconds.</summary>
    public double lastEmitMs { get; private set; }

    /// <summary>Time the last frame spent drawing the interface, world labels and off-screen markers over the scene, milliseconds.</summary>
    public double lastOverlayMs { get; private set; }

    /// <summary>Time the last frame spent handing the scene's batches to the driver, milliseconds.</summary>
    public double lastSubmitMs { get; private set; }

    /// <summary>
    /// Copies of the triangles the last frame drew in 3D, one entry per batch chunk in draw order
    /// (positions, colours, chunk-relative 16-bit indices): what a plain program would have to
    /// draw for the same picture. For measures; allocates.
    /// </summary>
    public void CopyDrawnTriangles(System.Collections.Generic.List<(float[] positions, byte[] colours, ushort[] indices)> chunks)
    {
        _ground.CopyTo(chunks);
        _opaque.CopyTo(chunks);
        _shadows.CopyTo(chunks);
        _seeThrough.CopyTo(chunks);
    }

    /// <summary>Ahead of the input service, so the screen size is the window's before anything reads it.</summary>
    public override int Order => -300;

    /// <summary>
    /// False draws the plain look of before (a flat floor, no shadows, limbs, flashes, rings or
    /// the renderer's own effects, square particles): kept so the two can be measured side by
    /// side. Starts false when the MUSTER_PLAIN_LOOK environment variable is "1".
    /// </summary>
    public bool look
    {
        get => _targets.look;
        set => _targets.look = value;
    }

    /// <summary>Mesh renderers in view in the last frame (drawn part by part, as a block or not at all when too small), for measures.</summary>
    public int renderersInView => _targets.inView;

    /// <summary>Mesh parts drawn in the last frame.</summary>
    public int drawnMeshParts { get; private set; }

    /// <summary>Triangles sent in the last frame (solids, trails and particles).</summary>
    public int drawnTriangles { get; private set; }

    /// <summary>Interface graphics, world labels and off-screen markers drawn in the last frame.</summary>
    public int drawnOverlays => _interface.drawnGraphics + _labels.drawnLabels + _markers.drawnMarkers;

    /// <summary>True when DejaVu Sans was missing and the built-in font is used.</summary>
    public bool usesBuiltInFont => _text.usesBuiltInFont;

    /// <summary>Takes the window's size as the screen's. Resizes arrive while the window library polls events, between frames, so the frame's start is the place to pick them up.</summary>
    public override void OnInput() => ScreenCoords.SyncFromWindow();

    public override void OnRender()
    {
        if (_disposed) return;
        try
        {
            Draw();
        }
        catch (Exception e)
        {
            // A broken frame should not flood the log at the frame rate.
            string key = e.GetType().FullName + ": " + e.Message;
            if (key == _lastError) return;
            _lastError = key;
            Engine.Debug.LogError("Drawing the frame failed (later repeats of this error are not logged):\n" + e);
        }
    }

    private void Draw()
    {
        // Interface shapes are not wound any particular way: nothing in 2D is culled.
        Rlgl.DisableBackfaceCulling();
        Camera? camera = Camera.main;
        Engine.Color background = camera is null ? s_noCamera : camera.backgroundColor;
        background.a = 1f;

        RenderSystem render = world.GetService<RenderSystem>();
        showedFrozenBackdrop = false;
        // Game time stopped: nothing under a shade can change but the window and the view.
        Graphic? shade = keepFrozenBackdrop && camera is not null && Time.timeScale == 0f ? _interface.FindShade() : null;
        if (shade is not null)
        {
            presenter?.Present();
            var key = new FrozenBackdrop.Key(shade, shade.drawColor, camera!.worldToCameraMatrix, Screen.width, Screen.height, _targets.look);
            if (_backdrop.Shows(key))
            {
                _backdrop.Draw();
                showedFrozenBackdrop = true;
                drawnMeshParts = 0;
                drawnTriangles = 0;
            }
            else
            {
                Raylib.ClearBackground(Shading.ToRaylib(background));
                drawnMeshParts = 0;
                drawnTriangles = 0;
                EmitScene(camera, render);
                SubmitScene();
                _interface.Draw(shade, null);
                _labels.Draw(render.textMeshes, camera);
                Rlgl.DrawRenderBatchActive();
                if (_backdrop.Settled(key)) _backdrop.Capture(key);
            }
            _interface.Draw(null, shade);
            _markers.Draw(render.indicatorTargets, camera);
            Rlgl.DrawRenderBatchActive();
            return;
        }
        _backdrop.Forget();
        drawnMeshParts = 0;
        drawnTriangles = 0;
        sceneSingleSampled = camera is not null && SingleSampledScene();
        // The scene's CPU work comes before anything is drawn into the window: with a presenter,
        // the last frame is still being rasterised meanwhile and is swapped only after it.
        if (camera is not null) EmitScene(camera, render);
        presenter?.Present();
        if (sceneSingleSampled)
        {
            // The scene into a plain picture, then the picture onto the window in one opaque copy.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(_sceneTarget);
            Raylib.ClearBackground(Shading.ToRaylib(background));
            SubmitScene();
            Raylib.EndTextureMode();
            Raylib.DrawTextureRec(_sceneTarget.Texture, new Rectangle(0, 0, _sceneTarget.Texture.Width, -_sceneTarget.Texture.Height), Vector2.Zero, Raylib_cs.Color.White);
            Rlgl.DisableColorBlend();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Raylib.ClearBackground(Shading.ToRaylib(background));
            if (camera is not null) SubmitScene();
        }
        _crowded = _crowded ? drawnTriangles >= Look.SCENE_MSAA_MAX_TRIANGLES * Look.SCENE_MSAA_BACK_SHARE : drawnTriangles > Look.SCENE_MSAA_MAX_TRIANGLES;
        long overlayStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _interface.Draw();
        if (camera is not null)
        {
            _labels.Draw(render.textMeshes, camera);
            _markers.Draw(render.indicatorTargets, camera);
        }
        // Everything is on the back buffer when the render step ends (a screenshot may follow).
        Rlgl.DrawRenderBatchActive();
        lastOverlayMs = (System.Diagnostics.Stopwatch.GetTimestamp() - overlayStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Writes the scene's triangles for <paramref name="camera"/> into the batches (CPU work only, nothing drawn yet).</summary>
    private void EmitScene(Camera camera, RenderSystem render)
    {
        // A new scene's camera: the last scene's effects are not carried over.
        if (!ReferenceEquals(camera, _lastCamera))
        {
            _lastCamera = camera;
            _looks.effects.Clear();
        }
        float dt = Time.deltaTime;
        Matrix4x4 view = camera.worldToCameraMatrix;
        Matrix4x4 projection = camera.projectionMatrix;
        ViewFrustum frustum = ViewFrustum.From(view * projection);
        long emitStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _ground.Begin();
        _opaque.Begin();
        _shadows.Begin();
        _seeThrough.Begin();
        drawnMeshParts = MeshPass.Emit(render.meshRenderers, _poses, _looks, _floor, frustum, new MeshPass.Eye(camera), _targets, dt);
        var eye = new EffectsPass.View(camera);
        EffectsPass.EmitTrails(render.trailRenderers, eye, Time.time, _seeThrough);
        EffectsPass.EmitParticles(render.particleSystems, eye, _seeThrough, _targets.look);
        if (_targets.look)
        {
            _looks.effects.Step(dt);
            _looks.effects.Emit(_seeThrough, eye);
        }
        drawnTriangles = _ground.triangleCount + _opaque.triangleCount + _shadows.triangleCount + _seeThrough.triangleCount;
        _view = Shaken(view, _looks.effects.shake, Time.time);
        _projection = projection;
        lastEmitMs = (System.Diagnostics.Stopwatch.GetTimestamp() - emitStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Draws the batches <see cref="EmitScene"/> wrote into the current target, through its camera.</summary>
    private void SubmitScene()
    {
        Matrix4x4 view = _view, projection = _projection;
        long submitStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // Whatever 2D drawing is pending goes out under the 2D matrices first.
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        try
        {
            // The camera's row-vector matrices have the float order a column-major API expects.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(&projection.M11);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(&view.M11);
            Rlgl.EnableDepthTest();
            // The floor is flat and wound either way: drawn first, both sides.
            _ground.Draw(_material);
            // A software rasteriser starts on what is flushed while the next batch is handed over.
            FramePresenter.Flush();
            // Solids are wound with their fronts outside. The camera's space is left-handed, so a
            // front seen by the camera turns clockwise on screen: what the window library calls
            // the front face (anticlockwise) is the back here, and that is what is culled.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CULL_FRONT_FACES);
            _opaque.Draw(_material);
            FramePresenter.Flush();
            Rlgl.DisableBackfaceCulling();
            // See-through things show both sides, test against the solids and do not hide each other.
            Rlgl.DisableDepthMask();
            // Shadows and rings lie on the floor, under everything see-through.
            _shadows.Draw(_material);
            _seeThrough.Draw(_material);
            Rlgl.DrawRenderBatchActive();
            lastSubmitMs = (System.Diagnostics.Stopwatch.GetTimestamp() - submitStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        }
        finally
        {
            Rlgl.SetCullFace(CULL_BACK_FACES);
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
    }

    /// <summary>
    /// Whether this frame's scene goes single-sampled, with the picture for it ready at the
    /// window's size (made or remade here); false when the window is not multisampled.
    /// </summary>
    private bool SingleSampledScene()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        bool wanted = adaptMultisampling && Raylib.IsWindowState(ConfigFlags.Msaa4xHint) && width > 0 && height > 0
            && (width * height > Look.SCENE_MSAA_MAX_PIXELS || _crowded);
        if (!wanted)
        {
            ForgetSceneTarget();
            return false;
        }
        if (_hasSceneTarget && _sceneTarget.Texture.Width == width && _sceneTarget.Texture.Height == height) return true;
        ForgetSceneTarget();
        _sceneTarget = Raylib.LoadRenderTexture(width, height);
        _hasSceneTarget = _sceneTarget.Id != 0;
        return _hasSceneTarget;
    }

    private void ForgetSceneTarget()
    {
        if (!_hasSceneTarget) return;
        Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = default;
        _hasSceneTarget = false;
    }

    /// <summary>
    /// The view moved sideways and up by a small wobble of <paramref name="strength"/> world units
    /// (the camera shake). Only the drawn picture shakes; the camera itself, and with it the
    /// interface's hit tests, stay put.
    /// </summary>
    internal static Matrix4x4 Shaken(in Matrix4x4 view, float strength, float time)
    {
        if (!(strength > 0f)) return view;
        Matrix4x4 m = view;
        m.M41 += strength * MathF.Sin(time * 71f);
        m.M42 += strength * MathF.Sin(time * 53f + 1.3f);
        return m;
    }

    /// <summary>The renderer's own effects (death pops, rings, crumbles), for tests.</summary>
    internal RendererEffects effects => _looks.effects;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ground.Dispose();
        _shadows.Dispose();
        _opaque.Dispose();
        _seeThrough.Dispose();
        _text.Dispose();
        _backdrop.Forget();
        ForgetSceneTarget();
        Raylib.UnloadMaterial(_material);
    }
}
