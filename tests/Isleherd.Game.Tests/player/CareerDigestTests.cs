using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Isleherd.Engine;
using Isleherd.Game.Scenes;
using Xunit.Abstractions;

namespace Isleherd.Game.Tests.Player;

/// <summary>
/// What a seeded 20-minute autopilot career does, pinned as one digest of its career line and of every
/// file it saved, byte for byte. A change for speed or tidiness leaves it as it is; a change meant to alter
/// play updates <see cref="Pinned"/> in a commit of its own that says why.
/// </summary>
public sealed class CareerDigestTests : IDisposable
{
    /// <summary>The digest of <see cref="Seed"/>'s first <see cref="Minutes"/> minutes.</summary>
    private const string Pinned = "4d5246845e5ec7cf3f9f0323e7fe1ac74825a15f790c044458d548d3afd05c51";
    private const int Seed = 3;
    private const int Minutes = 20;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-digest-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;

    public CareerDigestTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_seeded_twenty_minute_career_plays_and_saves_exactly_as_pinned()
    {
        var (digest, summary, files) = Play(_folder);
        _output.WriteLine(summary);
        _output.WriteLine(files);
        Assert.True(digest == Pinned,
            $"play changed: if you meant it, re-pin in a commit of its own that says why.\n" +
            $"New digest: {digest} (CareerDigestTests.Pinned, was {Pinned})\n{summary}\n{files}");
    }

    /// <summary>Plays the career as `--headless --autoplay` does and hashes its line and every saved file.</summary>
    internal static (string Digest, string Summary, string Files) Play(string folder)
    {
        string summary;
        using (var host = new HeadlessHost(folder, Seed, scenes: GameScenes.CreateCatalog()) { WaitForSaves = false, Unseen = true })
        {
            host.LoadScene(GameScenes.StartUp);
            var pilot = new Autopilot();
            var watch = new CareerWatch();
            for (var frame = 0; frame < Minutes * 60 * 60; frame++)
            {
                if (host.Loop.ActiveScene is { } scene) pilot.Drive(scene);
                host.Step();
                watch.Observe(host.Scene);
            }
            summary = watch.Summary(host.Scene, folder);
        }
        // After the host has shut down, so that what a closing game writes is in the files too.
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Add(sha, summary);
        var listing = new StringBuilder("files:");
        foreach (var path in Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                     .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/'))
                     .Where(p => p != FolderLock.FileName) // who held the folder, not what was played
                     // A save's last good copy is the save before its last one, kept for a damaged file, not what was played.
                     .Where(p => !p.EndsWith(SafeFile.PreviousSuffix, StringComparison.Ordinal))
                     .OrderBy(p => p, StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, path));
            // The analytics stamp each event with the wall clock, the one thing in the folder that play does not decide.
            if (path == Isleherd.Engine.Devices.FileAnalytics.FileName) bytes = WithoutWallClock(bytes);
            Add(sha, path);
            Add(sha, bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            sha.AppendData(bytes);
            listing.Append(' ').Append(path).Append(' ').Append(bytes.Length);
        }
        return (Convert.ToHexStringLower(sha.GetHashAndReset()), summary, listing.ToString());
    }

    private static readonly Regex WallClockStamp = new("\"time\":\"[^\"]*\"");

    private static byte[] WithoutWallClock(byte[] bytes)
        => Encoding.UTF8.GetBytes(WallClockStamp.Replace(Encoding.UTF8.GetString(bytes), "\"time\":\"\""));

    private static void Add(IncrementalHash sha, string text)
    {
        sha.AppendData(Encoding.UTF8.GetBytes(text));
        sha.AppendData([0]);
    }
}
