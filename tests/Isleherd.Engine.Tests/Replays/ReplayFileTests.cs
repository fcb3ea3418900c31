/*
 * Checks that replay recordings read back as written, that state digests name the first
 * difference, which files count as the game's, and how stored recordings are pruned. The recording
 * tests make frames with Frames, turn them into bytes with Write and read them through
 * Replay.Read, whole, cut short or with one byte changed. Frames draws from a fixed seed, so what
 * is read can be compared with the list that was written. Tests that need a disk build a uniquely
 * named folder under the temp path and delete it in a finally block.
 */
using System.IO.Compression;
using System.Numerics;
using Isleherd.Engine.Input;
using Isleherd.Engine.Replays;

namespace Isleherd.Engine.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// Header takes its digest from this list and Write zips it, so both describe the same start
    /// files.
    /// </summary>
    private static readonly (string, byte[])[] Files = [("Datas/cowData_1.save", [1, 2, 3]), ("preferences.json", "{}"u8.ToArray())];

    /// <summary>
    /// FileCount is typed by hand and has to follow the length of Files.
    /// </summary>
    private static ReplayHeader Header() => new() { Seed = 42, StartedUtc = new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc), FilesDigest = GameFiles.Digest(Files), FileCount = 2 };

    /// <summary>Frames that use every way a frame is stored: steps up, down, far, not in tenths of a millisecond; each field changing and not.</summary>
    private static List<RecordedFrame> Frames(int count)
    {
        var frames = new List<RecordedFrame>();
        // The seed is fixed and the draws do not depend on count, so Frames(150) is the start of
        // Frames(500) and a failure repeats on the next run.
        var rnd = new Random(5);
        float[] odd = [0.0166667f, 1f / 60, 0.1f, 0f, 3f];
        for (var i = 0; i < count; i++)
        {
            // Seven frames make one cycle: 167, 167, 168 and 166 units give steps of 0, +1 and -2,
            // then come a far jump, a value from odd, and 167 again.
            var dt = (i % 7) switch
            {
                0 or 1 => FrameInput.FrameTimeOfUnits(167),
                2 => FrameInput.FrameTimeOfUnits(168),
                3 => FrameInput.FrameTimeOfUnits(166),
                4 => FrameInput.FrameTimeOfUnits(rnd.Next(0, 20000)),
                5 => odd[rnd.Next(odd.Length)],
                _ => FrameInput.FrameTimeOfUnits(167),
            };
            // Each field changes on its own rhythm, so frames mix changed and unchanged fields:
            // the screen differs only on frames 0, 50, 100 and so on, and the pointer's x can be
            // negative. The caught code set below grows past 16 bits: frame 68 gets 68 * 977 =
            // 66436.
            var f = new FrameInput
            {
                DeltaTime = dt,
                ScreenSize = i % 50 == 0 ? new Vector2(800 + i, 600) : new Vector2(1280, 720),
                Stick = i % 3 == 0 ? Vector2.Zero : new Vector2(MathF.Cos(i * 0.1f), MathF.Sin(i * 0.1f)),
                PointerPosition = new Vector2(rnd.Next(-50, 3000), i % 4 == 0 ? 5 : rnd.Next(0, 2000)),
                PointerDown = i % 5 < 2,
                Actions = (InputActions)(i % 11 == 0 ? rnd.Next(1, 16) : 0),
            };
            // Now and then a key or pad button caught for a binding, with its code.
            if (i % 17 == 0) (f.Actions, f.Caught) = (f.Actions | InputActions.Caught, (uint)(i * 977 % 70000));
            // The flag is true on frames 0, 13, 26 and so on, out of step with the other cycles,
            // so it meets many combinations of fields.
            frames.Add(new RecordedFrame(f, i % 13 == 0));
        }
        return frames;
    }

    /// <summary>
    /// Records the frames into memory and returns the bytes. The after callback runs once frame i
    /// is written, so what it adds lands between frame i and frame i + 1.
    /// </summary>
    private static byte[] Write(IReadOnlyList<RecordedFrame> frames, bool close = true, Action<ReplayWriter, int>? after = null)
    {
        var ms = new MemoryStream();
        var w = new ReplayWriter(ms, Header(), GameFiles.Zip(Files));
        for (var i = 0; i < frames.Count; i++)
        {
            w.Frame(frames[i]);
            after?.Invoke(w, i);
        }
        // Only Dispose finishes a recording. With Flush alone every frame is in the bytes, yet the
        // reader reports IsCut, as for a game that died while recording.
        if (close) w.Dispose();
        else w.Flush();
        // ToArray works on a closed MemoryStream too, so it does not matter whether the writer
        // closed it.
        return ms.ToArray();
    }

    [Fact]
    public void Frames_digests_and_loading_stages_read_back_exactly_as_written()
    {
        var frames = Frames(500);
        // 60.000001 needs a double: as a float it would round to 60, so lost precision would show
        // up as a difference.
        var digest = new StateDigest();
        digest.Add("cow 3", "position", new Vector3(1.5f, 0, -2.25f));
        digest.Add("game", "time", 60.000001);
        // The indexes count from 0: the digest added after frame 299 follows 300 frames, which is
        // why d.Frame is expected to be 300 below.
        var bytes = Write(frames, after: (w, i) =>
        {
            if (i == 9) w.Prepared(4);
            if (i == 299) w.Digest(1, digest);
        });

        var replay = Replay.Read(bytes);
        // Equality here is exact, with no tolerance for floats: a replay fed slightly different
        // input could drift away from the recorded game.
        Assert.Equal(frames, replay.Frames);
        Assert.False(replay.IsCut);
        Assert.Equal([4], replay.PreparedStages);
        var d = Assert.Single(replay.Digests);
        Assert.Equal((300L, 1), (d.Frame, d.Minute));
        Assert.Null(StateDigest.FirstDifference(digest, d.State));
        Assert.Equal(42, replay.Header.Seed);
        Assert.Equal(Files.Select(f => f.Item1), GameFiles.Unzip(replay.StartFiles).Select(f => f.Name));
        // A steady window frame costs a byte or two: 500 frames of every kind of change stay small.
        Assert.True(bytes.Length < 500 * 12, $"{bytes.Length} bytes");
    }

    [Fact]
    public void A_recording_cut_at_any_byte_after_its_header_gives_back_every_whole_frame_before_the_cut()
    {
        // The recording is flushed but not closed, so even the last pass, with all the bytes, has
        // to report a cut.
        var frames = Frames(150);
        var bytes = Write(frames, close: false);
        // A recording without frames ends where the first frame would begin, because the header
        // and start files are the same in both.
        var headerEnd = Write([], close: false).Length;
        var previous = 0;
        for (var cut = headerEnd; cut <= bytes.Length; cut++)
        {
            var replay = Replay.Read(bytes.AsSpan(0, cut));
            Assert.True(replay.IsCut);
            // What comes back has to be a prefix of what was written: a half-read frame may be
            // left out but never returned with wrong values.
            Assert.Equal(frames.Take(replay.Frames.Count), replay.Frames);
            // One more byte can complete a frame but never take one away, so the count must not
            // fall as the cut moves on.
            Assert.True(replay.Frames.Count >= previous, $"cut at {cut}");
            previous = replay.Frames.Count;
        }
        Assert.Equal(frames.Count, previous);
    }

    /// <summary>
    /// Each row holds a part of the expected message and the bytes that cause it. The first three
    /// lack the opening line, one of them empty and one starting like a PNG. The fourth has the
    /// opening line but version 9, and the last has version 1 and breaks off at the header's
    /// opening brace.
    /// </summary>
    public static TheoryData<string, byte[]> Foreign => new()
    {
        { "not an Isleherd recording", "hello, this is text"u8.ToArray() },
        { "not an Isleherd recording", [] },
        { "not an Isleherd recording", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0] },
        { "version 9", [.. "ISLEHERD REPLAY\n"u8, 9] },
        { "before its header", [.. "ISLEHERD REPLAY\n"u8, 1, (byte)'H', 40, (byte)'{'] },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void A_foreign_or_headless_file_is_refused_with_a_sentence_saying_why(string why, byte[] bytes)
    {
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Read(bytes));
        Assert.Contains(why, e.Message);
        // The reason has to fit on one line, so that it can be shown or logged as it is.
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void A_changed_byte_inside_a_whole_block_is_damage_not_a_cut()
    {
        var frames = Frames(200);
        var bytes = Write(frames);
        var headerEnd = Write([], close: false).Length;
        // The fixed seed picks the same 40 places and changes on each run, and the message in the
        // assert below names the byte.
        var rnd = new Random(11);
        for (var n = 0; n < 40; n++)
        {
            var copy = (byte[])bytes.Clone();
            // The header and start files are left out: the change falls somewhere from the first
            // frame block to the last byte.
            var at = rnd.Next(headerEnd, copy.Length);
            // XOR with 1 to 255 always alters the byte; 0 is left out because it would change
            // nothing and the copy would rightly read as whole.
            copy[at] ^= (byte)rnd.Next(1, 256);
            // Either refused, or (a length byte grown past the end) read as cut short: never frames that were not written.
            try
            {
                var r = Replay.Read(copy);
                Assert.True(r.IsCut, $"byte {at} changed, read as whole");
                Assert.Equal(frames.Take(r.Frames.Count), r.Frames);
            }
            catch (ReplayFormatException e) { Assert.Contains("damaged", e.Message); }
        }
    }

    [Fact]
    public void The_first_difference_names_the_object_the_field_and_both_values()
    {
        // Builds a digest from object, field and value texts in the order given.
        StateDigest D(params (string, string, string)[] entries)
        {
            var d = new StateDigest();
            foreach (var (o, f, v) in entries) d.Add(o, f, v);
            return d;
        }
        var recorded = D(("game", "time", "60"), ("cow 3", "state", "Follow"), ("cow 3", "fill", "20"));
        Assert.Null(StateDigest.FirstDifference(recorded, D(("game", "time", "60"), ("cow 3", "state", "Follow"), ("cow 3", "fill", "20"))));
        Assert.Equal("cow 3 fill: recorded 20, replayed 30",
            StateDigest.FirstDifference(recorded, D(("game", "time", "60"), ("cow 3", "state", "Follow"), ("cow 3", "fill", "30"))));
        // With the state entry gone, fill stands in its place in the second digest. The expected
        // answer is still a missing state, not a changed fill, so entries are matched by name
        // rather than by position.
        Assert.Equal("cow 3 state: recorded Follow, missing from the replay",
            StateDigest.FirstDifference(recorded, D(("game", "time", "60"), ("cow 3", "fill", "20"))));
        // An entry found only in the replay is reported as well, even though everything recorded
        // matches.
        Assert.Equal("cow 4 state: replayed Wait, missing from the recording",
            StateDigest.FirstDifference(recorded, D(("game", "time", "60"), ("cow 3", "state", "Follow"), ("cow 3", "fill", "20"), ("cow 4", "state", "Wait"))));
        // Encoding and decoding has to keep the entries and their order, since a digest is
        // compared after it was read from a recording.
        var encoded = StateDigest.Decode(recorded.Encode());
        Assert.Equal(recorded.Entries, encoded.Entries);
    }

    /// <summary>
    /// The refused names include near misses: a temporary file, a damaged copy, a save one folder
    /// too deep, a path leading upwards, a save with nothing before its extension, and last good
    /// copies, which have a check of their own.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "preferences.json", true }, { "window.json", true }, { "Datas/cowData_1.save", true }, { "Datas/_islandDatas.save", true },
        { "isleherd.log", false }, { "analytics.jsonl", false }, { "replays/session-1.replay", false }, { "screenshots/a.png", false },
        { "Datas/.cowData_1.save.0a1b.tmp", false }, { "Datas/cowData_1.save.damaged-20270101", false }, { "Datas/x/y.save", false },
        { "../preferences.json", false }, { "Datas/.save", false },
        { "preferences.json.previous", false }, { "Datas/cowData_1.save.previous", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Only_the_preferences_the_settings_and_the_save_files_are_game_files(string name, bool game)
        => Assert.Equal(game, GameFiles.IsGameFile(name));

    /// <summary>
    /// A name passes only if it ends in .previous and what stands before that is itself a game
    /// file: isleherd.log.previous has the ending but not the game file.
    /// </summary>
    [Theory]
    [InlineData("preferences.json.previous", true)]
    [InlineData("Datas/cowData_1.save.previous", true)]
    [InlineData("Datas/cowData_1.save.damaged-20270101.previous", false)]
    [InlineData("isleherd.log.previous", false)]
    [InlineData("Datas/.cowData_1.save.previous", false)]
    [InlineData("preferences.json", false)]
    public void A_last_good_copy_is_that_of_a_game_file(string name, bool copy)
        => Assert.Equal(copy, GameFiles.IsLastGoodCopy(name));

    [Fact]
    public void Only_plain_files_are_listed_a_fifo_or_a_link_in_a_save_files_place_is_not()
    {
        var folder = Path.Combine(Path.GetTempPath(), "isleherd-gamefiles-" + Guid.NewGuid().ToString("N"));
        var saves = Path.Combine(folder, "Datas");
        Directory.CreateDirectory(saves);
        try
        {
            File.WriteAllBytes(Path.Combine(saves, "cowData_1.save"), [1]);
            File.WriteAllBytes(Path.Combine(folder, "elsewhere"), [2]);
            File.CreateSymbolicLink(Path.Combine(saves, "cowData_2.save"), Path.Combine(folder, "elsewhere"));
            // Needs the Unix mkfifo command. Waiting for it to exit makes sure the fifo exists
            // before the folder is listed. Opening a fifo for reading can block until someone
            // writes to it, so it must not pass for a save.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(saves, "cowData_3.save"))) mkfifo.WaitForExit();
            File.WriteAllBytes(Path.Combine(saves, "cowData_1.save.previous"), [3]);
            File.CreateSymbolicLink(Path.Combine(saves, "cowData_2.save.previous"), Path.Combine(folder, "elsewhere"));
            // The two links point to a real file with content, yet they are left out under both
            // kinds of name.
            Assert.Equal(["Datas/cowData_1.save"], GameFiles.List(folder));
            // A recording's start files carry the plain copies too.
            Assert.Equal(["Datas/cowData_1.save", "Datas/cowData_1.save.previous"], GameFiles.List(folder, withCopies: true));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_carried_zip_with_a_path_out_of_the_folder_is_damage()
    {
        using var ms = new MemoryStream();
        // The archive has to be disposed before ms is read, because ZipArchive writes its
        // directory of entries only then. The entry starts with Datas/ and ends in .save, so a
        // check of only its start and end would let it through.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            using (var s = zip.CreateEntry("Datas/../../evil.save").Open()) s.WriteByte(1);
        var e = Assert.Throws<ReplayFormatException>(() => GameFiles.Unzip(ms.ToArray()));
        Assert.Contains("no game file", e.Message);
    }

    [Fact]
    public void The_data_folder_keeps_the_newest_ten_recordings_and_at_most_its_budget_and_nothing_else_is_touched()
    {
        var dir = Path.Combine(Path.GetTempPath(), "isleherd-library-" + Guid.NewGuid().ToString("N"));
        try
        {
            var replays = Directory.CreateDirectory(ReplayLibrary.Folder(dir)).FullName;
            var names = new List<string>();
            // The first six files get the seconds 0 to 5, the other six all get second 5. Each
            // file is written before the next path is asked for, so the name is already taken and
            // the next one gets a number.
            for (var i = 0; i < 12; i++)
            {
                var p = ReplayLibrary.NewPath(dir, new DateTime(2027, 1, 1, 10, 0, i < 6 ? i : 5, DateTimeKind.Utc));
                File.WriteAllBytes(p, new byte[1000]);
                names.Add(Path.GetFileName(p));
            }
            File.WriteAllText(Path.Combine(replays, "notes.txt"), "mine");
            // Six sessions in one second: the later ones are numbered and sort after the first.
            Assert.Equal("session-20270101-100005-2.replay", names[6]);

            // Twelve files less the ten allowed leaves two to remove, and they must be the oldest:
            // names[0] and names[1].
            Assert.Equal(2, ReplayLibrary.Prune(dir));
            Assert.Equal(names.Skip(2), ReplayLibrary.Sessions(dir).Select(f => f.Name));

            // A budget of 4.5 files keeps the newest four, and never the session being recorded.
            ReplayLibrary.Prune(dir, keep: Path.Combine(replays, names[2]), bytes: 4500);
            // The kept session is the oldest one left and uses up one of the four places: names[2]
            // and names[9] to names[11] make 4000 bytes, and a fifth file would make 5000.
            Assert.Equal([names[2], .. names.Skip(9)], ReplayLibrary.Sessions(dir).Select(f => f.Name));
            Assert.True(File.Exists(Path.Combine(replays, "notes.txt")));
        }
        finally
        {
            // A failed clean-up must not hide the result of the test. DirectoryNotFoundException
            // is an IOException too, so a folder that was never made is covered.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
