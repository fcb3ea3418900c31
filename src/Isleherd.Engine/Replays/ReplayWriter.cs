using System.IO.Compression;
using System.Text;

namespace Isleherd.Engine.Replays;

/// <summary>
/// Writes a recording as the session goes. The file is the mark "ISLEHERD REPLAY", a version byte, then
/// blocks, each a kind byte, its length, its bytes and a CRC-32: the header, the game files at the start
/// (a zip), then frames a second at a time, a state digest each game minute, and the frame counts of the
/// host's own loading stages. Each block reaches the operating system when it is written, so a crash or
/// a kill leaves a file that replays up to its last whole frame.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    /// <summary>Frames gathered before they are written: a kill loses at most this many.</summary>
    public const int FramesPerBlock = 60;

    private readonly Stream _stream;
    private readonly ByteBuffer _frames = new();
    private readonly ByteBuffer _block = new();
    private FrameCodec _codec;
    private int _pending;
    private bool _closed;

    public ReplayWriter(Stream stream, ReplayHeader header, byte[] startFiles)
    {
        _stream = stream;
        _stream.Write(Replay.Magic);
        _stream.WriteByte(Replay.Version);
        Block(Replay.HeaderBlock, header.ToJson());
        Block(Replay.FilesBlock, startFiles);
        _stream.Flush();
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Bytes written to the stream so far.</summary>
    public long Length { get; private set; }

    /// <summary>Records the frame about to be stepped.</summary>
    public void Frame(in RecordedFrame frame)
    {
        if (_closed) return;
        _codec.Write(_frames, frame);
        _pending++;
        Frames++;
        if (_pending >= FramesPerBlock) WriteFrames();
    }

    /// <summary>Records the state after the frames so far, at the end of game minute <paramref name="minute"/>.</summary>
    public void Digest(int minute, StateDigest digest)
    {
        if (_closed) return;
        WriteFrames();
        _block.Clear();
        _block.UInt((ulong)Frames);
        _block.UInt((ulong)minute);
        using (var ms = new MemoryStream())
        {
            using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(Encoding.UTF8.GetBytes(digest.Encode()));
            _block.Bytes(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        }
        Block(Replay.DigestBlock, _block.Span);
        _stream.Flush();
    }

    /// <summary>Records that a staged load's host preparation (the window's mesh uploads) took <paramref name="stages"/> frames.</summary>
    public void Prepared(int stages)
    {
        if (_closed) return;
        WriteFrames();
        _block.Clear();
        _block.UInt((ulong)Frames);
        _block.UInt((ulong)Math.Max(0, stages));
        Block(Replay.PreparedBlock, _block.Span);
        _stream.Flush();
    }

    /// <summary>Writes the frames gathered so far and hands everything to the operating system.</summary>
    public void Flush()
    {
        if (_closed) return;
        WriteFrames();
        _stream.Flush();
    }

    /// <summary>Writes the last frames and the end mark, then closes the stream.</summary>
    public void Dispose()
    {
        if (_closed) return;
        try
        {
            WriteFrames();
            _block.Clear();
            _block.UInt((ulong)Frames);
            Block(Replay.EndBlock, _block.Span);
            _stream.Flush();
        }
        finally
        {
            _closed = true;
            _stream.Dispose();
        }
    }

    private void WriteFrames()
    {
        if (_pending == 0) return;
        _block.Clear();
        _block.UInt((ulong)_pending);
        _block.Bytes(_frames.Span);
        Block(Replay.FramesBlock, _block.Span);
        _stream.Flush();
        _frames.Clear();
        _codec.Reset();
        _pending = 0;
    }

    private void Block(byte kind, ReadOnlySpan<byte> payload)
    {
        Span<byte> head = stackalloc byte[11];
        head[0] = kind;
        var n = 1;
        var len = (ulong)payload.Length;
        while (len >= 0x80) { head[n++] = (byte)(len | 0x80); len >>= 7; }
        head[n++] = (byte)len;
        _stream.Write(head[..n]);
        _stream.Write(payload);
        Span<byte> crc = stackalloc byte[4];
        BitConverter.TryWriteBytes(crc, Crc32.Of(kind, payload));
        if (!BitConverter.IsLittleEndian) crc.Reverse();
        _stream.Write(crc);
        Length += n + payload.Length + 4;
    }
}
