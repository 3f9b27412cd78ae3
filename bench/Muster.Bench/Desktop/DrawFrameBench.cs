using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Muster.Desktop;
using Muster.Engine;
using Raylib_cs;
using Color = Muster.Engine.Color;
using Image = Muster.Engine.Image;
using Material = Muster.Engine.Material;
using Mesh = Muster.Engine.Mesh;

namespace Muster.Bench.Desktop;

/// <summary>
/// A whole drawn frame in the real window at the game's portrait size: 500 soldiers of four teams
/// (body, head and pack: three parts each) walking on a ground plane, 40 projectile trails, two
/// particle effects, an army counter label per team, four off-screen markers and the in-game
/// interface (joystick ring and knob, radial timer, counter badges with numbers). One operation is
/// one <c>World.Step</c> (update, effects, drawing) plus the buffer swap, with no frame-rate cap,
/// so its time is what a frame costs; 16.7 ms is 60 frames per second. Needs a display: run it
/// under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DrawFrameBench
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private const int TEAMS = 4;

    private sealed class Walker : Behaviour
    {
        public Vector3 home;
        public float phase;

        protected override void Update()
        {
            phase += Time.deltaTime;
            transform.position = home + new Vector3(MathF.Sin(phase) * 0.5f, 0f, MathF.Cos(phase * 0.7f) * 0.5f);
        }
    }

    private sealed class Shooter : Behaviour
    {
        public float phase;

        protected override void Update()
        {
            phase += Time.deltaTime * 2f;
            transform.position = new Vector3(MathF.Cos(phase) * 8f, 1f, MathF.Sin(phase) * 8f + 4f);
        }
    }

    [Params(500)]
    public int soldiers;

    /// <summary>The battlefield look (textured floor, shadows, limbs, soft particles) against the plain one, in one run.</summary>
    [Params(false, true)]
    public bool look;

    /// <summary>The game asks for 4x multisampling; a software rasteriser pays for it on every pixel.</summary>
    [Params(true, false)]
    public bool multisampling;

    private World _world = null!;
    private SceneRenderer _renderer = null!;
    private readonly FramePresenter _presenter = new();

    [GlobalSetup]
    public void Setup()
    {
        Debug.ClearSinks();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The same window the game opens, without the frame-rate cap.
        Raylib.SetConfigFlags(multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WIDTH, HEIGHT, "Muster draw benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the drawing benchmark under xvfb-run.");
        Raylib.SetTargetFPS(0);
        Screen.SetResolution(WIDTH, HEIGHT);
        _world = new World();
        Muster.Engine.Random.InitState(1);
        // The floor on its own layer, as in the levels, so the battlefield look draws it as ground.
        Settings.current = Settings.Parse("""{"layers": {"Default": 0, "UI": 5, "Ground": 12}, "tags": ["Untagged", "MainCamera", "Player"]}""", "bench settings");
        // As the game runs: the mesh pass on every core, each frame's swap put off past the next frame's logic.
        JobSystem.SetWorkerCount(JobSystem.AllCores);
        _renderer = new SceneRenderer { look = look, presenter = _presenter };
        _world.AddService(_renderer);
        BuildScene();
        for (int i = 0; i < 60; i++) Frame();
    }

    private void BuildScene()
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        camera.transform.position = new Vector3(0f, 16f, -12f);
        camera.transform.rotation = Mathq.Euler(new Vector3(50f, 0f, 0f));
        camera.AddComponent<Camera>().backgroundColor = new Color(0.13f, 0.19f, 0.25f);

        var ground = new GameObject("Ground") { layer = 12 };
        ground.transform.localScale = new Vector3(40f, 1f, 40f);
        ground.AddComponent<MeshFilter>().mesh = Mesh.Plane();
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material("Ground", new Color(0.36f, 0.54f, 0.29f));

        var soldier = new Mesh("BenchSoldier",
            new MeshPart(MeshShape.Capsule, new Vector3(0f, 0.45f, 0f), Quaternion.Identity, new Vector3(0.4f, 0.7f, 0.4f), 0),
            new MeshPart(MeshShape.Sphere, new Vector3(0f, 0.95f, 0f), Quaternion.Identity, new Vector3(0.32f), 1),
            new MeshPart(MeshShape.Box, new Vector3(0f, 0.5f, -0.22f), Quaternion.Identity, new Vector3(0.28f, 0.32f, 0.12f), 0));
        var skin = new Material("Skin", new Color(0.94f, 0.78f, 0.63f));
        var teams = new Material[TEAMS];
        Color[] teamColours = { new(0.2f, 0.45f, 0.95f), new(0.9f, 0.25f, 0.2f), new(0.95f, 0.8f, 0.2f), new(0.6f, 0.3f, 0.85f) };
        for (int t = 0; t < TEAMS; t++) teams[t] = new Material("Team" + t, teamColours[t]);
        int side = (int)MathF.Ceiling(MathF.Sqrt(soldiers));
        for (int i = 0; i < soldiers; i++)
        {
            var go = new GameObject("Soldier" + i);
            Walker w = go.AddComponent<Walker>();
            w.home = new Vector3((i % side - side * 0.5f) * 0.9f, 0f, (i / side - side * 0.5f) * 0.9f + 4f);
            w.phase = i * 0.37f;
            // A soldier as the game makes one: its body and animator are what the look reads.
            go.AddComponent<Muster.Game.SoldierBase>();
            go.AddComponent<Animator>();
            go.AddComponent<MeshFilter>().mesh = soldier;
            go.AddComponent<MeshRenderer>().sharedMaterials = new Material?[] { teams[i % TEAMS], skin };
        }
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("Bullet" + i);
            go.AddComponent<Shooter>().phase = i * 0.16f;
            go.AddComponent<MeshFilter>().mesh = Mesh.Sphere(0.1f);
            go.AddComponent<MeshRenderer>().sharedMaterial = teams[i % TEAMS];
            TrailRenderer trail = go.AddComponent<TrailRenderer>();
            trail.time = 0.3f;
            trail.startColor = teamColours[i % TEAMS];
        }
        for (int i = 0; i < 2; i++)
        {
            ParticleSystem ps = new GameObject("Effect" + i).AddComponent<ParticleSystem>();
            ps.transform.position = new Vector3(i * 4f - 2f, 0.5f, 4f);
            ps.main.loop = true;
            ps.main.startLifetime = 0.8f;
            ps.main.gravityModifier = 1f;
            ps.emission.rateOverTime = 150f;
            ps.trails.enabled = true;
            ps.trails.ratio = 0.3f;
            ps.Play();
        }
        for (int t = 0; t < TEAMS; t++)
        {
            var label = new GameObject("Counter" + t);
            label.transform.position = new Vector3(t * 4f - 6f, 2f, 4f);
            TextMesh text = label.AddComponent<TextMesh>();
            text.text = (soldiers / TEAMS).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.size = 0.8f;
            var marker = new GameObject("Marker" + t);
            marker.transform.position = new Vector3(t % 2 == 0 ? 60f : -60f, 0f, t * 20f - 30f);
            OffscreenIndicatorTarget target = marker.AddComponent<OffscreenIndicatorTarget>();
            target.color = teamColours[t];
            target.SetLabel(100 + t);
        }
        BuildInterface();
    }

    private static void BuildInterface()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        AddImage(canvas, "Ring", Sprites.RING, new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(220f, 220f), new Color(1f, 1f, 1f, 0.7f));
        AddImage(canvas, "Knob", Sprites.KNOB, new Vector2(0.5f, 0f), new Vector2(30f, 190f), new Vector2(90f, 90f), new Color(0.9f, 0.9f, 0.9f));
        Image timer = AddImage(canvas, "Timer", Sprites.CIRCLE, new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(80f, 80f), new Color(1f, 1f, 1f));
        timer.type = Image.Type.Filled;
        timer.fillMethod = Image.FillMethod.Radial360;
        timer.fillOrigin = (int)Image.Origin360.Top;
        timer.fillAmount = 0.65f;
        for (int i = 0; i < 4; i++)
        {
            Image badge = AddImage(canvas, "Row" + i, Sprites.BADGE, new Vector2(0f, 1f), new Vector2(90f, -60f - i * 50f), new Vector2(150f, 40f), new Color(0.2f, 0.2f, 0.3f, 0.8f));
            var label = new GameObject("Label" + i);
            label.transform.SetParent(badge.transform, false);
            RectTransform rt = label.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            Text text = label.AddComponent<Text>();
            text.text = "Army " + (i + 1) + "  " + (125 - i * 7);
            text.fontSize = 22;
        }
    }

    private static Image AddImage(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color colour)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        Image image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.color = colour;
        return image;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Last frame: {_renderer.drawnMeshParts} mesh parts, {_renderer.drawnTriangles} triangles, {_renderer.drawnOverlays} overlays");
        _presenter.Finish();
        _world.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark]
    public void Frame()
    {
        Raylib.BeginDrawing();
        _world.Step(1f / 60f);
        _presenter.EndFrame();
    }
}
