using System.IO.Compression;
using System.Text;

namespace Isleherd.Engine.Replays;

/// <summary>A state digest as recorded: taken after <see cref="Frame"/> frames had run, at the end of game minute <see cref="Minute"/>.</summary>
public readonly record struct RecordedDigest(long Frame, int Minute, StateDigest State);

/// <summary>
/// A recording read back (see <see cref="ReplayWriter"/> for the layout): its header, the game files it
/// started from, its frames, its digests and the frame counts of the host's loading stages. A file cut
/// short (a kill) reads up to its last whole frame and says so in <see cref="IsCut"/>; a foreign or damaged
/// one throws <see cref="ReplayFormatException"/> with one line that says which.
/// </summary>
public sealed class Replay
{
    internal static ReadOnlySpan<byte> Magic => "ISLEHERD REPLAY\n"u8;
    internal const byte Version = 1;
    internal const byte HeaderBlock = (byte)'H', FilesBlock = (byte)'S', FramesBlock = (byte)'F', DigestBlock = (byte)'D', PreparedBlock = (byte)'P', EndBlock = (byte)'E';

    /// <summary>The file name ending of a recording.</summary>
    public const string Extension = ".replay";

    public required ReplayHeader Header { get; init; }
    /// <summary>The game files at the start, as a zip (see <see cref="GameFiles.Unzip"/>).</summary>
    public required byte[] StartFiles { get; init; }
    public List<RecordedFrame> Frames { get; } = new();
    public List<RecordedDigest> Digests { get; } = new();
    /// <summary>For each staged load in order, how many frames the host's preparation took.</summary>
    public List<int> PreparedStages { get; } = new();
    /// <summary>The file ends before its end mark: the session was killed or crashed.</summary>
    public bool IsCut { get; private set; }

    /// <summary>Reads a recording, or the recording inside a bug report's zip.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) throw new ReplayFormatException($"{path} is a folder, not a recording.");
            if (new FileInfo(path).Length > 1L << 30) throw new ReplayFormatException($"{path} is too large to be a recording.");
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException) { throw new ReplayFormatException($"There is no recording at {path}."); }
        catch (DirectoryNotFoundException) { throw new ReplayFormatException($"There is no recording at {path}."); }
        catch (IOException e) { throw new ReplayFormatException($"{path} cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException) { throw new ReplayFormatException($"{path} cannot be read: permission denied."); }
        if (bytes.Length >= 4 && bytes[0] == 'P' && bytes[1] == 'K' && bytes[2] == 3 && bytes[3] == 4) bytes = FromZip(bytes, path);
        return Read(bytes);
    }

    private static byte[] FromZip(byte[] bytes, string path)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            var entry = zip.Entries.FirstOrDefault(e => e.FullName.EndsWith(Extension, StringComparison.Ordinal) && !e.FullName.Contains('/'))
                        ?? throw new ReplayFormatException($"{path} is a zip with no recording in it.");
            if (entry.Length > 1L << 30) throw new ReplayFormatException($"{path} holds a recording too large to read.");
            using var s = entry.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
        catch (InvalidDataException) { throw new ReplayFormatException($"{path} is a damaged zip."); }
    }

    public static Replay Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("The file is not an Isleherd recording.");
        var r = new ByteReader(bytes[Magic.Length..]);
        var version = r.Byte();
        if (!r.Ok) throw new ReplayFormatException("The recording is cut short before its header.");
        if (version != Version) throw new ReplayFormatException($"The recording is of version {version}; this game plays version {Version}.");

        if (!NextBlock(ref r, out var kind, out var header, out var whole) || !whole || kind != HeaderBlock)
            throw new ReplayFormatException("The recording is cut short or damaged before its header is whole.");
        var head = ReplayHeader.FromJson(header);
        if (!NextBlock(ref r, out kind, out var files, out whole) || !whole || kind != FilesBlock)
            throw new ReplayFormatException("The recording is cut short or damaged before its game files are whole.");
        var replay = new Replay { Header = head, StartFiles = files.ToArray() };

        var ended = false;
        while (!r.AtEnd)
        {
            if (!NextBlock(ref r, out kind, out var payload, out whole)) { replay.IsCut = true; break; }
            switch (kind)
            {
                case FramesBlock:
                    replay.ReadFrames(payload, whole);
                    break;
                case DigestBlock when whole:
                    replay.Digests.Add(ReadDigest(payload));
                    break;
                case PreparedBlock when whole:
                    var p = new ByteReader(payload);
                    p.UInt();
                    var stages = p.UInt();
                    if (!p.Ok || stages > int.MaxValue) throw new ReplayFormatException("The recording is damaged: a loading stage count cannot be read.");
                    replay.PreparedStages.Add((int)stages);
                    break;
                case EndBlock when whole:
                    ended = true;
                    break;
                case DigestBlock or PreparedBlock or EndBlock:
                    break;
                default:
                    throw new ReplayFormatException($"The recording is damaged: an unknown block '{(char)kind}' at byte {Magic.Length + 1 + r.Position}.");
            }
            if (!whole) { replay.IsCut = true; break; }
            if (ended) break;
        }
        if (!ended) replay.IsCut = true;
        return replay;
    }

    private void ReadFrames(ReadOnlySpan<byte> payload, bool whole)
    {
        var p = new ByteReader(payload);
        var count = p.UInt();
        if (!p.Ok) return;
        var codec = new FrameCodec();
        for (ulong i = 0; i < count; i++)
        {
            if (!codec.TryRead(ref p, out var frame))
            {
                if (whole) throw new ReplayFormatException("The recording is damaged: a block of frames ends early.");
                return;
            }
            Frames.Add(frame);
        }
    }

    private static RecordedDigest ReadDigest(ReadOnlySpan<byte> payload)
    {
        var p = new ByteReader(payload);
        var frame = p.UInt();
        var minute = p.UInt();
        if (!p.Ok || minute > int.MaxValue) throw new ReplayFormatException("The recording is damaged: a state digest cannot be read.");
        try
        {
            using var z = new DeflateStream(new MemoryStream(p.Bytes(p.Remaining).ToArray()), CompressionMode.Decompress);
            using var text = new StreamReader(z, Encoding.UTF8);
            return new RecordedDigest((long)frame, (int)minute, StateDigest.Decode(text.ReadToEnd()));
        }
        catch (InvalidDataException) { throw new ReplayFormatException("The recording is damaged: a state digest cannot be unpacked."); }
    }

    // False when not even the block's kind and length are there. A block whose bytes or checksum run past
    // the end comes back with what there is and whole = false; a whole block with a wrong checksum is damage.
    private static bool NextBlock(ref ByteReader r, out byte kind, out ReadOnlySpan<byte> payload, out bool whole)
    {
        payload = default;
        whole = false;
        var start = r.Position;
        kind = r.Byte();
        var length = r.UInt();
        if (!r.Ok) return false;
        if (length > (ulong)r.Remaining)
        {
            payload = r.Bytes(r.Remaining);
            return true;
        }
        payload = r.Bytes((int)length);
        var crc = r.Fixed32();
        if (!r.Ok) return true;
        if (crc != Crc32.Of(kind, payload)) throw new ReplayFormatException($"The recording is damaged: a block at byte {Magic.Length + 1 + start} fails its checksum.");
        whole = true;
        return true;
    }
}
