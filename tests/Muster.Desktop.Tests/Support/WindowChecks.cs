using System.Globalization;
using System.IO;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Threading;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Muster.Desktop.Tests;

/// <summary>
/// This test assembly run as a program (<c>dotnet Muster.Desktop.Tests.dll CHECK</c>): window work
/// that must not share a process with the test host, which a crash in the window library would
/// take down. Each check prints what it saw as "name value" lines; the tests judge them.
/// </summary>
internal static class WindowChecks
{
    public const string REOPEN = "reopen", MIPMAPS = "mipmaps", HOLD_SCREEN = "hold-screen", PRESENT = "present", CLOSE_UP = "close-up", RENDERER_PRESENT = "renderer-present";

    public const string FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine($"usage: Muster.Desktop.Tests {REOPEN} | {MIPMAPS} | {HOLD_SCREEN} | {PRESENT} | {CLOSE_UP} | {RENDERER_PRESENT}");
            return 2;
        }
        switch (args[0])
        {
            case REOPEN: return Reopen();
            case MIPMAPS: return Mipmaps();
            case HOLD_SCREEN: return HoldScreen();
            case PRESENT: return Present();
            case CLOSE_UP: return CloseUp();
            case RENDERER_PRESENT: return RendererPresent();
            default:
                Console.Error.WriteLine($"unknown check {args[0]}");
                return 2;
        }
    }

    private static readonly RColor[] s_frameColours = { new(200, 30, 30, 255), new(30, 200, 30, 255), new(30, 30, 200, 255), new(200, 200, 30, 255) };

    /// <summary>
    /// Frames ended by a <see cref="FramePresenter"/>, each cleared to its own colour after the
    /// presenter was asked to present: after each frame's end the screen (read from the X server,
    /// not from the window's buffers) shows the frame before it. A frame that draws without asking
    /// is swapped at its own end; a last frame shows once finished. Prints "after-N colour" lines,
    /// "unasked colour", "finished colour" and "presented count".
    /// </summary>
    private static int Present() => OnScreen(200, 160, display =>
    {
        var presenter = new FramePresenter();
        for (int frame = 0; frame < s_frameColours.Length; frame++)
        {
            Raylib.BeginDrawing();
            presenter.Present();
            Raylib.ClearBackground(s_frameColours[frame]);
            presenter.EndFrame();
            Say($"after-{frame}", Shown(display));
        }
        // A frame that draws without asking for the waiting swap is swapped at its own end.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(250, 250, 250, 255));
        presenter.EndFrame();
        Say("unasked", Shown(display));
        Raylib.BeginDrawing();
        presenter.Present();
        Raylib.ClearBackground(s_frameColours[0]);
        presenter.EndFrame();
        presenter.Finish();
        Say("finished", Shown(display));
        Say("presented", presenter.presentedFrames);
        return 0;
    });

    /// <summary>
    /// Opens a shown window of that size and a connection to the X server, runs the check with the
    /// connection and closes both; says "opened false" or "no-display true" when one cannot be had.
    /// </summary>
    private static int OnScreen(int width, int height, Func<IntPtr, int> check)
    {
        if (!GameWindow.Open(width, height, hidden: false))
        {
            Say("opened", false);
            return 1;
        }
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        try
        {
            if (display == IntPtr.Zero)
            {
                Say("no-display", true);
                return 1;
            }
            return check(display);
        }
        finally
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            Raylib.CloseWindow();
        }
    }

    /// <summary>The colour the X server shows at the middle of the window, as "r,g,b".</summary>
    private static string Shown(IntPtr display)
    {
        XSync(display, false);
        System.Numerics.Vector2 at = Raylib.GetWindowPosition();
        int x = (int)at.X + Raylib.GetScreenWidth() / 2, y = (int)at.Y + Raylib.GetScreenHeight() / 2;
        IntPtr image = XGetImage(display, XDefaultRootWindow(display), x, y, 1, 1, ~0UL, Z_PIXMAP);
        if (image == IntPtr.Zero) return "none";
        ulong pixel = XGetPixel(image, 0, 0);
        // The image is left to the end of this short check.
        return $"{(pixel >> 16) & 0xFF},{(pixel >> 8) & 0xFF},{pixel & 0xFF}";
    }

    private const int Z_PIXMAP = 2;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern ulong XGetPixel(IntPtr image, int x, int y);

    /// <summary>
    /// The scene renderer with a presenter, drawing a world whose camera clears to another colour
    /// each frame, in a window large enough that the scene goes through a picture of its own:
    /// after each frame's end the screen (read from the X server) must show the frame before it,
    /// whole, never the frame just drawn nor a cleared one. Prints "after-N colour" and
    /// "drawn-N colour" (the colour frame N cleared to) lines.
    /// </summary>
    // Over the renderer's pixel threshold: the scene is drawn into a picture of its own first.
    private static int RendererPresent() => OnScreen(1260, 1000, display =>
    {
        Engine.Screen.SetResolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        using var world = new Engine.World();
        var presenter = new FramePresenter();
        using var renderer = new SceneRenderer { presenter = presenter };
        world.AddService(renderer);
        var go = new Engine.GameObject("Main Camera") { tag = Engine.Camera.MAIN_CAMERA_TAG };
        go.transform.position = new Vector3(0f, 10f, -10f);
        Engine.Camera camera = go.AddComponent<Engine.Camera>();
        for (int frame = 0; frame < s_frameColours.Length; frame++)
        {
            RColor c = s_frameColours[frame];
            camera.backgroundColor = new Engine.Color(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
            Say($"drawn-{frame}", $"{c.R},{c.G},{c.B}");
            Raylib.BeginDrawing();
            world.Step(1f / 60f);
            presenter.EndFrame();
            Say($"after-{frame}", Shown(display));
        }
        presenter.Finish();
        return 0;
    });

    /// <summary>
    /// Reservations in a triangle batch filled in part, as the solids' workers fill them, then
    /// closed up in order: what the batch then holds must be exactly the triangles written, in
    /// order, corner for corner, across a change of chunk. Prints "triangles", "expected",
    /// "mismatches" and "chunks".
    /// </summary>
    private static int CloseUp()
    {
        if (!GameWindow.Open(200, 160, hidden: true))
        {
            Say("opened", false);
            return 1;
        }
        try
        {
            using var batch = new TriangleBatch();
            batch.Begin();
            // (corners reserved, indices reserved, corners used, triangles kept); the big one does
            // not fit after the others and starts a new chunk.
            (int vertices, int indices, int used, int kept)[] solids = { (24, 36, 12, 6), (8, 12, 8, 4), (6, 9, 3, 1), (65500, 90000, 30000, 10000), (24, 36, 0, 0), (24, 36, 24, 12) };
            var placements = new TriangleBatch.Placement[solids.Length];
            var expected = new List<(Vector3, Vector3, Vector3)>();
            for (int s = 0; s < solids.Length; s++)
            {
                (int vertices, int indices, int used, int kept) = solids[s];
                if (!batch.Reserve(vertices, indices, out TriangleBatch.Span span, out placements[s])) return 1;
                for (int v = 0; v < used; v++) span.Vertex(v, new Vector3(s, v, 0.5f * v), 0xFF000000u | (uint)(s * 40 + v));
                for (int t = 0; t < kept; t++)
                {
                    int a = t % used, b = (t * 7 + 1) % used, c = (t * 3 + 2) % used;
                    span.Index(t * 3, a);
                    span.Index(t * 3 + 1, b);
                    span.Index(t * 3 + 2, c);
                    expected.Add((new Vector3(s, a, 0.5f * a), new Vector3(s, b, 0.5f * b), new Vector3(s, c, 0.5f * c)));
                }
            }
            for (int s = 0; s < solids.Length; s++) batch.CloseUp(placements[s], solids[s].used, solids[s].kept * 3);
            batch.EndCloseUp();
            var chunks = new List<(float[] positions, byte[] colours, ushort[] indices)>();
            batch.CopyTo(chunks);
            var held = new List<(Vector3, Vector3, Vector3)>();
            foreach ((float[] positions, _, ushort[] list) in chunks)
            {
                Vector3 At(int i) => new(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]);
                for (int k = 0; k + 2 < list.Length; k += 3) held.Add((At(list[k]), At(list[k + 1]), At(list[k + 2])));
            }
            int mismatches = Math.Abs(held.Count - expected.Count);
            for (int i = 0; i < Math.Min(held.Count, expected.Count); i++)
            {
                if (held[i] != expected[i]) mismatches++;
            }
            Say("triangles", held.Count);
            Say("counted", batch.triangleCount);
            Say("expected", expected.Count);
            Say("mismatches", mismatches);
            Say("chunks", chunks.Count);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Parses the "name value" lines a check printed.</summary>
    public static Dictionary<string, string> Facts(string stdout)
    {
        var facts = new Dictionary<string, string>();
        foreach (string line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space > 0) facts[line[..space]] = line[(space + 1)..];
        }
        return facts;
    }

    private static void Say(string name, object value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value}"));

    /// <summary>A hidden window, closed, then a shown one: the second must be shown at its own size.</summary>
    private static int Reopen()
    {
        if (!GameWindow.Open(200, 160, hidden: true))
        {
            Say("opened", false);
            return 1;
        }
        Say("first-hidden", Raylib.IsWindowHidden());
        Raylib.CloseWindow();
        if (!GameWindow.Open(240, 180, hidden: false))
        {
            Say("opened", false);
            return 1;
        }
        Say("opened", true);
        Say("second-hidden", Raylib.IsWindowHidden());
        Say("second-size", $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Text from an atlas mipmapped on the CPU against text from the driver's mipmaps.</summary>
    private static int Mipmaps()
    {
        if (!File.Exists(FONT))
        {
            Say("font-missing", FONT);
            return 1;
        }
        int[] codepoints = new int[95];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        if (!GameWindow.Open(320, 480, hidden: true))
        {
            Say("opened", false);
            return 1;
        }
        try
        {
            Say("opened", true);
            Font driver = Raylib.LoadFontEx(FONT, 64, codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref driver.Texture);
            Raylib.SetTextureFilter(driver.Texture, TextureFilter.Trilinear);
            using FontAtlas? atlas = FontAtlas.Rasterise(FONT, 64, codepoints, out string? problem);
            if (atlas is null)
            {
                Say("rasterise-failed", problem ?? "no reason");
                return 1;
            }
            if (!atlas.TryUpload(out Font ours))
            {
                Say("upload-failed", true);
                return 1;
            }
            Say("driver-levels", driver.Texture.Mipmaps);
            Say("our-levels", ours.Texture.Mipmaps);
            RColor[] a = Render(driver), b = Render(ours);
            int differing = 0, worst = 0;
            for (int i = 0; i < a.Length; i++)
            {
                int d = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
                if (d > 0) differing++;
                worst = Math.Max(worst, d);
            }
            Say("pixels", a.Length);
            Say("differing", differing);
            Say("worst", worst);
            Raylib.UnloadFont(driver);
            Raylib.UnloadFont(ours);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Text at small and large sizes and the whole atlas shrunk, so every mip level is sampled.</summary>
    private static RColor[] Render(Font font)
    {
        RenderTexture2D target = Raylib.LoadRenderTexture(320, 480);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor(33, 38, 48, 255));
            float y = 2;
            for (float size = 7f; size < 48f; size += 2.9f)
            {
                Raylib.DrawTextEx(font, "Muster 0123 level", new Vector2(3, y), size, 0f, RColor.White);
                y += size * 0.75f;
            }
            Texture2D t = font.Texture;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(200, 300, t.Width / 9.3f, t.Height / 9.3f), Vector2.Zero, 0f, RColor.White);
            Raylib.EndTextureMode();
            Raylib_cs.Image image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var copy = new RColor[image.Width * image.Height];
                for (int row = 0; row < image.Height; row++)
                {
                    for (int x = 0; x < image.Width; x++) copy[row * image.Width + x] = Raylib.GetImageColor(image, x, row);
                }
                return copy;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Starts a virtual screen, names it, and waits to be killed (or for its input to close).</summary>
    private static int HoldScreen()
    {
        VirtualScreen screen = VirtualScreen.Start();
        Say("display", screen.number);
        Say("server", screen.serverPid);
        Console.Out.Flush();
        _ = Console.In.ReadLine();
        screen.Dispose();
        return 0;
    }
}
