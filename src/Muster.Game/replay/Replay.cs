using System.IO;
using System.IO.Compression;
using System.Text;

namespace Muster.Game;

/// <summary>
/// A played run kept as what is needed to play it again exactly: the seed, the first scene and
/// build list, then for every frame its time, the device state when it changed, the screen size
/// when it changed, and every <see cref="HASH_EVERY"/> frames the <see cref="StateHash"/> after
/// the frame. The frames are Brotli-compressed; a two-minute match is a few tens of KiB.
/// </summary>
public sealed class Replay
{
    /// <summary>The replay file's extension.</summary>
    public const string EXTENSION = ".replay";

    /// <summary>Frames between two recorded state hashes.</summary>
    public const int HASH_EVERY = 30;

    private static readonly byte[] s_magic = "MUSTERRP"u8.ToArray();
    private const int VERSION = 1;

    private const byte HAS_INPUT = 1;
    private const byte HAS_SCREEN = 2;
    private const byte HAS_HASH = 4;

    public int seed;
    public int scene;
    public string buildFile = "";

    /// <summary>The screen size before the first frame.</summary>
    public int screenWidth, screenHeight;

    public int frameCount { get; private set; }

    // The frames, encoded as they are recorded (no per-frame objects).
    private readonly MemoryStream _body = new();
    private BinaryWriter? _writer;

    // Recording: this frame's state, the last one stored, and the last screen size stored.
    private readonly MemoryStream _current = new();
    private readonly MemoryStream _previous = new();
    private bool _hasInput;
    private int _screenW = -1, _screenH = -1;

    /// <summary>Starts a recording; the screen size is the one the first frame will see.</summary>
    public void Begin(int width, int height)
    {
        screenWidth = _screenW = width;
        screenHeight = _screenH = height;
    }

    /// <summary>Called by the recording source with the frame's polled state.</summary>
    internal void CaptureInput(InputFrame frame)
    {
        _current.SetLength(0);
        using (var w = new BinaryWriter(_current, Encoding.UTF8, leaveOpen: true)) InputSnapshot.Write(w, frame);
        _hasInput = true;
    }

    /// <summary>Stores the frame that just ran: its time, the input it read, the screen, and (every <see cref="HASH_EVERY"/> frames) the state hash.</summary>
    public void EndFrame(float dt, int screenWidth, int screenHeight)
    {
        _writer ??= new BinaryWriter(_body, Encoding.UTF8, leaveOpen: true);
        frameCount++;
        bool input = _hasInput && !Same(_current, _previous);
        bool screen = screenWidth != _screenW || screenHeight != _screenH;
        bool hash = frameCount % HASH_EVERY == 0;
        _writer.Write((byte)((input ? HAS_INPUT : 0) | (screen ? HAS_SCREEN : 0) | (hash ? HAS_HASH : 0)));
        _writer.Write(dt);
        if (input)
        {
            _writer.Write((ushort)_current.Length);
            _writer.Write(_current.GetBuffer(), 0, (int)_current.Length);
            _previous.SetLength(0);
            _current.Position = 0;
            _current.CopyTo(_previous);
        }
        if (screen)
        {
            _writer.Write(screenWidth);
            _writer.Write(screenHeight);
            _screenW = screenWidth;
            _screenH = screenHeight;
        }
        if (hash) _writer.Write(StateHash.Compute());
        _hasInput = false;
    }

    private static bool Same(MemoryStream a, MemoryStream b)
        => a.Length == b.Length && a.GetBuffer().AsSpan(0, (int)a.Length).SequenceEqual(b.GetBuffer().AsSpan(0, (int)b.Length));

    /// <summary>Writes the replay to <paramref name="path"/> (whole, or not at all).</summary>
    public void Save(string path)
    {
        _writer?.Flush();
        string temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(s_magic);
                w.Write(VERSION);
                w.Write(seed);
                w.Write(scene);
                w.Write(buildFile);
                w.Write(screenWidth);
                w.Write(screenHeight);
                w.Write(frameCount);
            }
            using (var brotli = new BrotliStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                _body.Position = 0;
                _body.CopyTo(brotli);
            }
            file.Flush(true);
        }
        File.Move(temp, path, true);
    }

    /// <summary>Reads a replay file; a file that is not one is an <see cref="InvalidDataException"/> saying so.</summary>
    public static Replay Load(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
        using var r = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
        try
        {
            byte[] magic = r.ReadBytes(s_magic.Length);
            if (!magic.AsSpan().SequenceEqual(s_magic)) throw new InvalidDataException("not a replay file of this game");
            int version = r.ReadInt32();
            if (version != VERSION) throw new InvalidDataException($"replay version {version}, this game reads version {VERSION}");
            var replay = new Replay { seed = r.ReadInt32(), scene = r.ReadInt32(), buildFile = r.ReadString(), screenWidth = r.ReadInt32(), screenHeight = r.ReadInt32() };
            replay.frameCount = r.ReadInt32();
            if (replay.frameCount < 0 || replay.scene < 0 || replay.screenWidth is < 1 or > 65536 || replay.screenHeight is < 1 or > 65536) throw new InvalidDataException("the replay's header is damaged");
            using (var brotli = new BrotliStream(file, CompressionMode.Decompress, leaveOpen: true)) brotli.CopyTo(replay._body);
            replay._body.Position = 0;
            return replay;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the replay file is cut short");
        }
    }

    /// <summary>Plays the frames back, in order.</summary>
    public Reader Open() => new(this);

    /// <summary>Walks the stored frames: each frame's time, screen and input, and its hash to check.</summary>
    public sealed class Reader : IInputSource
    {
        private readonly Replay _replay;
        private readonly BinaryReader _r;
        private byte[] _input = Array.Empty<byte>();
        private int _inputLength;
        private readonly MemoryStream _inputStream = new();

        internal Reader(Replay replay)
        {
            _replay = replay;
            _replay._body.Position = 0;
            _r = new BinaryReader(_replay._body, Encoding.UTF8, leaveOpen: true);
        }

        public int frame { get; private set; }
        public float dt { get; private set; }
        public int screenWidth { get; private set; } = -1;
        public int screenHeight { get; private set; } = -1;
        public ulong? hash { get; private set; }

        /// <summary>Reads the next frame's record; false when the replay is over.</summary>
        public bool Next()
        {
            if (frame >= _replay.frameCount) return false;
            try
            {
                byte tag = _r.ReadByte();
                dt = _r.ReadSingle();
                if (!float.IsFinite(dt) || dt < 0f || dt > 1f) throw new InvalidDataException($"frame {frame + 1} has a frame time of {dt}");
                if ((tag & HAS_INPUT) != 0)
                {
                    _inputLength = _r.ReadUInt16();
                    if (_input.Length < _inputLength) _input = new byte[Math.Max(_inputLength, 256)];
                    if (_r.Read(_input, 0, _inputLength) != _inputLength) throw new EndOfStreamException();
                }
                if ((tag & HAS_SCREEN) != 0)
                {
                    screenWidth = _r.ReadInt32();
                    screenHeight = _r.ReadInt32();
                }
                hash = (tag & HAS_HASH) != 0 ? _r.ReadUInt64() : null;
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException($"the replay file is cut short at frame {frame + 1}");
            }
            frame++;
            return true;
        }

        /// <summary>Writes the stored device state of the current frame; the same state stands until the next change.</summary>
        public void Poll(InputFrame state)
        {
            if (_inputLength == 0) return;
            _inputStream.SetLength(0);
            _inputStream.Write(_input, 0, _inputLength);
            _inputStream.Position = 0;
            using var r = new BinaryReader(_inputStream, Encoding.UTF8, leaveOpen: true);
            InputSnapshot.Apply(r, state);
        }
    }
}

/// <summary>An input source that reads the devices through another source and hands each frame's state to a <see cref="Replay"/>.</summary>
public sealed class RecordingInputSource : IInputSource
{
    private readonly IInputSource _inner;
    private readonly Replay _replay;

    public RecordingInputSource(IInputSource inner, Replay replay)
    {
        _inner = inner;
        _replay = replay;
    }

    public void Poll(InputFrame state)
    {
        _inner.Poll(state);
        _replay.CaptureInput(state);
    }
}
