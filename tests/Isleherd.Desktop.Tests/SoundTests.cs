/*
 * Checks the path of the sound settings from the JSON settings file through AudioSettings to
 * AudioMixer and back, then plays the real game against a null ALSA device. Percentages from 0 to
 * 100 live in the file and in AudioSettings, while the mixer works in fractions of 1. xUnit builds
 * a new instance for each test case, so the constructor and Dispose give each case a temporary
 * folder of its own. The last test borrows StartupTests.RunGame to start the game and then judges
 * it by its log and saved settings.
 */
using System.Text.Json.Nodes;
using Isleherd.Engine.Audio;

namespace Isleherd.Desktop.Tests;

public sealed class SoundTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-sound-" + Guid.NewGuid().ToString("N"));

    public SoundTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only an IOException is swallowed, so a folder still in use does not fail a test that
        // passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// In the second row 250 is held to 100, -5 to 0, 12.6 rounds to 13, the text "loud" gives the
    /// music default, and the absent mute flag reads as true.
    /// </summary>
    [Theory]
    [InlineData("""{"master": 30, "effects": 55, "music": 0, "ambience": 100, "muteOnFocusLoss": false}""", 30, 55, 0, 100, false)]
    [InlineData("""{"master": 250, "effects": -5, "music": "loud", "ambience": 12.6}""", 100, 0, AudioSettings.DefaultMusic, 13, true)]
    [InlineData("""{"muteOnFocusLoss": "no"}""", AudioSettings.DefaultMaster, AudioSettings.DefaultEffects, AudioSettings.DefaultMusic, AudioSettings.DefaultAmbience, true)]
    [InlineData("""[1, 2]""", AudioSettings.DefaultMaster, AudioSettings.DefaultEffects, AudioSettings.DefaultMusic, AudioSettings.DefaultAmbience, true)]
    [InlineData("null", AudioSettings.DefaultMaster, AudioSettings.DefaultEffects, AudioSettings.DefaultMusic, AudioSettings.DefaultAmbience, true)]
    public void The_audio_object_is_read_entry_by_entry_with_defaults_for_what_is_missing_or_wrong(string audio, int master, int effects, int music, int ambience, bool mute)
    {
        var path = Path.Combine(_dir, WindowSettings.FileName);
        // The audio text goes in unquoted, so a row can put an array or null where an object
        // belongs. With two dollar signs, single braces are plain JSON and only the double ones
        // are filled in.
        File.WriteAllText(path, $$"""{"width": 1000, "height": 600, "fullscreen": false, "audio": {{audio}}}""");
        var settings = WindowSettings.Load(path);
        Assert.Equal((1000, 600), (settings.Width, settings.Height));
        var a = settings.Audio;
        Assert.Equal((master, effects, music, ambience, mute),
            (a[SoundCategory.Master], a[SoundCategory.Effects], a[SoundCategory.Music], a[SoundCategory.Ambience], a.MuteOnFocusLoss));
        Assert.True(File.Exists(path), "a bad audio entry does not set the whole file aside");
    }

    [Fact]
    public void Volumes_go_to_the_mixer_and_back_to_the_file()
    {
        var path = Path.Combine(_dir, WindowSettings.FileName);
        var settings = new WindowSettings();
        var mixer = new AudioMixer();
        settings.Audio.ApplyTo(mixer);
        // The mixer holds fractions, so the stored percentage is divided by 100 and compared to 4
        // decimals.
        Assert.Equal(AudioSettings.DefaultMusic / 100f, mixer.Volume(SoundCategory.Music), 4);
        Assert.True(mixer.MuteOnFocusLoss);

        // A settings menu changes the mixer; what is saved is what the mixer holds.
        mixer.SetVolume(SoundCategory.Effects, 0.25f);
        mixer.MuteOnFocusLoss = false;
        // ReadFrom has to come before Save: it copies the mixer's 0.25 back as 25, and Save writes
        // the settings object, not the mixer.
        settings.Audio.ReadFrom(mixer);
        settings.Save(path);
        var audio = JsonNode.Parse(File.ReadAllText(path))!["audio"]!;
        Assert.Equal(25, audio["effects"]!.GetValue<int>());
        Assert.False(audio["muteOnFocusLoss"]!.GetValue<bool>());
        var again = WindowSettings.Load(path).Audio;
        Assert.Equal((25, false), (again[SoundCategory.Effects], again.MuteOnFocusLoss));
    }

    private static string? RepositoryFile(string name)
    {
        // Climbs from the test output folder to the one holding Isleherd.sln. The result is null
        // if the root is passed without finding it, and the named file itself is not checked here.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Isleherd.sln"))) return Path.Combine(d.FullName, name);
        return null;
    }

    [SkippableFact]
    public void With_a_null_sound_device_the_window_plays_its_sounds_and_logs_no_error()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        const string alsa = "/usr/share/alsa/alsa.conf";
        var nullDevice = RepositoryFile("tests/alsa-null.conf");
        Skip.If(!File.Exists(alsa) || nullDevice == null || !File.Exists(nullDevice), "No ALSA here to give a null sound device.");
        // ALSA takes a colon-separated list here, so the system configuration loads first and the
        // null device is laid over it.
        var env = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = $"{alsa}:{nullDevice}" };
        // 300 frames of 0.0166667 s make about 5 seconds of play, with a fixed seed and autoplay
        // so that no player is needed to set off the sound looked for below.
        var (code, output, err) = StartupTests.RunGame(env, "--data-dir", _dir, "--frames", "300", "--frame-time", "0.0166667", "--seed", "2", "--autoplay");
        Assert.True(code == 0, output + err);
        var log = File.ReadAllText(Path.Combine(_dir, "isleherd.log"));
        Assert.Contains("Sound on: effects, music and ambience", log);
        Assert.DoesNotContain("Sound is off", log);
        Assert.Contains("Sound 'tutorial-pop' first played", log);
        Assert.DoesNotContain(" Error ", log);
        var audio = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, WindowSettings.FileName)))!["audio"]!;
        Assert.Equal(AudioSettings.DefaultMaster, audio["master"]!.GetValue<int>());
    }
}
