namespace Isleherd.Engine.Replays;

/// <summary>A recording that cannot be played: not a recording at all, damaged, or from a newer game. Its message is one line for the player.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The byte-level pieces of a recording: a growing buffer with variable-length numbers, a reader over a
/// prefix that reports running out instead of throwing, and the CRC-32 that guards each block.
/// </summary>
internal sealed class ByteBuffer
{
    private byte[] _bytes = new byte[256];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);
    public void Clear() => Length = 0;

    public void Byte(byte b)
    {
        if (Length == _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        _bytes[Length++] = b;
    }

    public void Bytes(ReadOnlySpan<byte> span)
    {
        while (Length + span.Length > _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        span.CopyTo(_bytes.AsSpan(Length));
        Length += span.Length;
    }

    public void UInt(ulong v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    public void Int(long v) => UInt((ulong)((v << 1) ^ (v >> 63)));

    public void Fixed32(uint v)
    {
        Byte((byte)v); Byte((byte)(v >> 8)); Byte((byte)(v >> 16)); Byte((byte)(v >> 24));
    }
}

/// <summary>Reads a byte span from the front; <see cref="Ok"/> turns false, and stays false, once a read runs past the end.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> span)
{
    private readonly ReadOnlySpan<byte> _span = span;

    public int Position { get; private set; }
    public bool Ok { get; private set; } = true;
    public readonly bool AtEnd => Position >= _span.Length;
    public readonly int Remaining => _span.Length - Position;

    public byte Byte()
    {
        if (!Ok || Position >= _span.Length) { Ok = false; return 0; }
        return _span[Position++];
    }

    public ReadOnlySpan<byte> Bytes(int count)
    {
        if (!Ok || count < 0 || Position + count > _span.Length) { Ok = false; return default; }
        var s = _span.Slice(Position, count);
        Position += count;
        return s;
    }

    public ulong UInt()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            if (!Ok) return 0;
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        Ok = false;
        return 0;
    }

    public long Int()
    {
        var u = UInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    public uint Fixed32()
    {
        var s = Bytes(4);
        return Ok ? s[0] | (uint)s[1] << 8 | (uint)s[2] << 16 | (uint)s[3] << 24 : 0;
    }
}

/// <summary>CRC-32 (the zip and PNG polynomial).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(byte first, ReadOnlySpan<byte> rest)
    {
        var c = Table[(0xFFFFFFFFu ^ first) & 0xFF] ^ (0xFFFFFFFFu >> 8);
        foreach (var b in rest) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
