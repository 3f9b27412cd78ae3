using System;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// Ends each drawn frame without waiting for it to be on screen. A software rasteriser draws a
/// frame's triangles on its own threads only once they are flushed, and the window library's end
/// of frame then waits for all of them at the swap. Here the frame's drawing is flushed at its
/// end and the swap is put off until the next frame needs the window again: the renderer calls
/// <see cref="Present"/> after the next frame's logic and its CPU work on the scene, just before
/// it draws into the window. So the next frame's logic runs while the driver still draws.
/// The picture shown is the same, one frame's logic later.
/// <para>
/// Does what the window library's end of frame does besides the swap: the frame cap, the
/// frame time (<see cref="frameTime"/>) and polling the window's events. Main thread only.
/// </para>
/// </summary>
public sealed unsafe class FramePresenter
{
    private static delegate* unmanaged<void> s_flush;
    private static bool s_flushLooked;

    private long _lastEnd;
    private int _fpsFrames;
    private long _fpsSince;

    public FramePresenter()
    {
        _lastEnd = Stopwatch.GetTimestamp();
        _fpsSince = _lastEnd;
    }

    /// <summary>True while the last frame ended is drawn (or being drawn) but not yet swapped onto the screen.</summary>
    public bool pending { get; private set; }

    /// <summary>Most frames a second, 0 for no cap (as the window library's target frame rate).</summary>
    public int targetFramesPerSecond { get; set; }

    /// <summary>Seconds from the end of the frame before the last one to the end of the last one, the cap's wait included.</summary>
    public float frameTime { get; private set; }

    /// <summary>Frames ended in the last whole second or so.</summary>
    public int framesPerSecond { get; private set; }

    /// <summary>Time the last swap took (mostly waiting for the rasteriser to finish the frame), milliseconds; for measures.</summary>
    public double lastSwapMs { get; private set; }

    /// <summary>Frames swapped onto the screen since this presenter was made.</summary>
    public int presentedFrames { get; private set; }

    /// <summary>Swaps the frame drawn last onto the screen if it is still waiting; call before drawing anything into the window.</summary>
    public void Present()
    {
        if (!pending) return;
        pending = false;
        long start = Stopwatch.GetTimestamp();
        Raylib.SwapScreenBuffer();
        lastSwapMs = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        presentedFrames++;
    }

    /// <summary>
    /// Ends the frame: its drawing goes to the driver and is flushed so rasterising starts now;
    /// the swap waits for <see cref="Present"/>. A frame whose drawing never took the waiting
    /// swap (nothing drew into the window) is swapped here, so no frame is skipped twice.
    /// </summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        if (pending)
        {
            // Nothing took the swap this frame: what the window holds now goes out.
            Present();
        }
        else
        {
            Flush();
            pending = true;
        }
        long now = Stopwatch.GetTimestamp();
        if (targetFramesPerSecond > 0)
        {
            double left = 1.0 / targetFramesPerSecond - (now - _lastEnd) / (double)Stopwatch.Frequency;
            if (left > 0.0)
            {
                Raylib.WaitTime(left);
                now = Stopwatch.GetTimestamp();
            }
        }
        frameTime = (float)((now - _lastEnd) / (double)Stopwatch.Frequency);
        _lastEnd = now;
        _fpsFrames++;
        if (now - _fpsSince >= Stopwatch.Frequency)
        {
            framesPerSecond = (int)Math.Round(_fpsFrames * (double)Stopwatch.Frequency / (now - _fpsSince));
            _fpsFrames = 0;
            _fpsSince = now;
        }
        Raylib.PollInputEvents();
    }

    /// <summary>Shows the last frame, if it still waits: call when the frames stop, before the window closes.</summary>
    public void Finish() => Present();

    /// <summary>Hands everything drawn so far to the driver's rasteriser without waiting for it; does nothing where the call is not found.</summary>
    internal static void Flush()
    {
        if (!s_flushLooked)
        {
            s_flushLooked = true;
            s_flush = FindFlush();
        }
        if (s_flush != null) s_flush();
    }

    private static delegate* unmanaged<void> FindFlush()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out IntPtr library) && NativeLibrary.TryGetExport(library, "glFlush", out IntPtr flush))
                return (delegate* unmanaged<void>)flush;
        }
        return null;
    }
}
