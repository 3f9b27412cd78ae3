using System.IO;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

/// <summary>What a test's disk throws when it dies or fails.</summary>
public sealed class SimulatedCrash : IOException
{
    public SimulatedCrash() : base("simulated crash")
    {
    }

    public SimulatedCrash(string message) : base(message)
    {
    }

    public SimulatedCrash(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// A disk whose process dies at one chosen write (a create, a write, a flush, a rename or a
/// delete, counted from 0): that write lands half-way and nothing after it reaches the disk.
/// Files are written unbuffered, so what was written before the crash is on disk as it would be.
/// </summary>
internal sealed class CrashingStorage : SaveStorage
{
    private readonly int _crashAt;
    private int _writes;

    public CrashingStorage(int crashAt) => _crashAt = crashAt;

    public bool crashed { get; private set; }

    /// <summary>Counts one write; true when it is the one that dies. After the crash every call throws.</summary>
    internal bool Dies()
    {
        if (crashed) throw new SimulatedCrash();
        if (_writes++ != _crashAt) return false;
        crashed = true;
        return true;
    }

    private void Alive()
    {
        if (crashed) throw new SimulatedCrash();
    }

    public override bool Exists(string path)
    {
        Alive();
        return base.Exists(path);
    }

    public override void CreateDirectory(string path)
    {
        if (Dies()) throw new SimulatedCrash();
        base.CreateDirectory(path);
    }

    public override Stream Create(string path)
    {
        if (Dies()) throw new SimulatedCrash();
        return new CrashingStream(this, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0));
    }

    public override Stream OpenRead(string path)
    {
        Alive();
        return base.OpenRead(path);
    }

    public override void FlushToDisk(Stream stream)
    {
        if (Dies()) throw new SimulatedCrash();
        ((CrashingStream)stream).inner.Flush(true);
    }

    public override void Replace(string source, string destination)
    {
        if (Dies()) throw new SimulatedCrash();
        base.Replace(source, destination);
    }

    public override void Delete(string path)
    {
        if (Dies()) throw new SimulatedCrash();
        base.Delete(path);
    }

    private sealed class CrashingStream : Stream
    {
        private readonly CrashingStorage _owner;
        public readonly FileStream inner;

        public CrashingStream(CrashingStorage owner, FileStream inner)
        {
            _owner = owner;
            this.inner = inner;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (_owner.Dies())
            {
                inner.Write(buffer[..(buffer.Length / 2)]);
                throw new SimulatedCrash();
            }
            inner.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Flush()
        {
            if (_owner.Dies()) throw new SimulatedCrash();
            inner.Flush();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>A disk that is full: every file it is asked to create fails.</summary>
internal sealed class FullDiskStorage : SaveStorage
{
    public override Stream Create(string path) => throw new IOException("No space left on device : '" + path + "'");
}

/// <summary>A disk on which the stored files exist but opening one for reading is refused (no read permission).</summary>
internal sealed class UnreadableStorage : SaveStorage
{
    public override Stream OpenRead(string path)
        => Path.GetFileName(path).StartsWith("temp", StringComparison.Ordinal) ? base.OpenRead(path) : throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
}
