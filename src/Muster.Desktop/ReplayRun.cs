using System;
using System.Globalization;
using System.IO;
using Muster.Engine;
using Muster.Game;

namespace Muster.Desktop;

/// <summary>A replay played back differs from the run it recorded.</summary>
public sealed class ReplayDiffersException : Exception
{
    public ReplayDiffersException(string message) : base(message)
    {
    }

    public ReplayDiffersException()
    {
    }

    public ReplayDiffersException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// The replay side of a run: a window run on the real clock, with the devices, is recorded to the
/// data folder's "replays" folder (the last <see cref="KEEP"/> are kept); a run with --replay FILE
/// plays one back frame for frame and checks its state hashes, stopping at the first that differs.
/// </summary>
internal sealed class ReplayRun
{
    /// <summary>Replays kept in the data folder; older ones are deleted.</summary>
    public const int KEEP = 20;

    public const string FOLDER = "replays";

    private readonly Replay? _recording;
    private readonly Replay.Reader? _reader;
    private readonly string _file = "";
    private int _checked;

    private ReplayRun(Replay? recording, Replay.Reader? reader, string file)
    {
        _recording = recording;
        _reader = reader;
        _file = file;
    }

    /// <summary>Whether a run is recorded: a window, the real clock, the player's own devices.</summary>
    public static bool Records(DesktopOptions o) => !o.headless && o.dt is null && o.inputScript is null && !o.autoplay && o.replay is null;

    /// <summary>Whether background scene loads must switch at a fixed frame, so the run can be played again.</summary>
    public static bool NeedsFixedLoads(DesktopOptions o) => o.replay is not null || Records(o);

    /// <summary>The replay side of the run, with the options a replay implies; null when the run neither records nor plays one.</summary>
    public static ReplayRun? Begin(ref DesktopOptions options)
    {
        if (options.replay is { } file)
        {
            Replay replay;
            try
            {
                replay = Replay.Load(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                throw new ContentException(file, "", "", "the replay cannot be played: " + ContentException.Shorten(e.Message));
            }
            options = options with { seed = replay.seed, scene = replay.scene, buildFile = replay.buildFile.Length > 0 ? replay.buildFile : null };
            Screen.SetResolution(replay.screenWidth, replay.screenHeight);
            return new ReplayRun(null, replay.Open(), file);
        }
        if (!Records(options)) return null;
        // A run without a seed gets one, so that it can be played again.
        options = options with { seed = options.seed ?? Environment.TickCount };
        var recording = new Replay { seed = options.seed!.Value, scene = options.scene ?? 0, buildFile = options.buildFile ?? "" };
        return new ReplayRun(recording, null, "");
    }

    public bool playing => _reader is not null;

    /// <summary>The source the world reads: the replay when playing one, else the devices (recorded when recording).</summary>
    public IInputSource Source(IInputSource devices)
    {
        if (_reader is not null) return _reader;
        _recording!.Begin(Screen.width, Screen.height);
        return new RecordingInputSource(devices, _recording);
    }

    /// <summary>Reads the next recorded frame's time; false when the replay has been played to its end.</summary>
    public bool NextFrame(ref float dt)
    {
        if (_reader is null) return true;
        try
        {
            if (!_reader.Next()) return false;
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(_file, "", "", "the replay cannot be played: " + ContentException.Shorten(e.Message));
        }
        dt = _reader.dt;
        return true;
    }

    /// <summary>After a frame: records it, or checks it against the recording.</summary>
    public void AfterFrame(float dt)
    {
        if (_recording is not null)
        {
            _recording.EndFrame(dt, Screen.width, Screen.height);
            return;
        }
        Replay.Reader r = _reader!;
        if (r.screenWidth > 0 && (r.screenWidth != Screen.width || r.screenHeight != Screen.height)) Screen.SetResolution(r.screenWidth, r.screenHeight);
        if (r.hash is not { } recorded) return;
        ulong now = StateHash.Compute();
        if (now != recorded)
        {
            throw new ReplayDiffersException(string.Create(CultureInfo.InvariantCulture,
                $"The replay {_file} differs from the recorded run at frame {r.frame}: recorded state hash {StateHash.Format(recorded)}, now {StateHash.Format(now)}."));
        }
        _checked++;
    }

    /// <summary>At the end of the run: says how a replay went, or stores the recording and drops the oldest ones.</summary>
    public void Finish()
    {
        if (_reader is not null)
        {
            Engine.Debug.Flush();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Replay played as recorded: {_reader.frame} frames, {_checked} state hashes checked."));
            Console.Out.Flush();
            return;
        }
        if (_recording is null || _recording.frameCount == 0) return;
        try
        {
            string folder = Path.Combine(DataFolder.path, FOLDER);
            Directory.CreateDirectory(folder);
            string name = "replay-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + Replay.EXTENSION;
            string path = Path.Combine(folder, name);
            _recording.Save(path);
            Engine.Debug.Log("Replay saved: " + path);
            string[] kept = Directory.GetFiles(folder, "replay-*" + Replay.EXTENSION);
            Array.Sort(kept, StringComparer.Ordinal);
            for (int i = 0; i < kept.Length - KEEP; i++) File.Delete(kept[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning("The replay of this run could not be saved: " + e.Message);
        }
    }
}
