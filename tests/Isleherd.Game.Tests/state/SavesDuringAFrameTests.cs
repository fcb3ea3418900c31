using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.State;

/// <summary>
/// Saves made during a frame go to the writer's thread when the frame ends; the game reading them back in
/// the same frame, or a store opened again, gets what it last saved, never the older file on disk.
/// </summary>
public sealed class SavesDuringAFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new() { WaitForSaves = false };

    public void Dispose() => _host.Dispose();

    private sealed class Saver : Component, IUpdatable
    {
        public readonly List<(int Loaded, int Reopened)> Seen = new();

        public void Update()
        {
            var level = Time.FrameCount + 1;
            SerializationManager.Save(SaveFileNames.Cow(3), new CowData { level = level });
            Preferences.SetInt("frameSeen", level);
            Preferences.Flush();
            var loaded = SerializationManager.Load<CowData>(SaveFileNames.Cow(3))?.level ?? 0;
            // As after a crash of the store: it is read again from the file.
            Preferences.Close();
            Seen.Add((loaded, Preferences.GetInt("frameSeen")));
        }
    }

    [Fact]
    public void What_a_frame_saved_is_what_it_reads_back_and_the_files_hold_it_once_the_frame_is_over()
    {
        var saver = _host.LoadScene(s => s.CreateObject("Saver").AddComponent<Saver>())!.FindObjectOfType<Saver>()!;
        _host.Step(5);
        Assert.Equal(5, saver.Seen.Count);
        foreach (var (seen, frame) in saver.Seen.Select((s, i) => (s, i)))
        {
            var level = frame + 2;
            Assert.Equal(level, seen.Loaded);
            Assert.Equal(level, seen.Reopened);
        }
        SaveWriter.Flush();
        Assert.Equal(6, SerializationManager.Load<CowData>(SaveFileNames.Cow(3))!.level);
        Assert.Equal(6, PreferenceStore.ReadOnly(Path.Combine(DataFolder.Path, Preferences.FileName)).GetInt("frameSeen"));
    }
}
