using Isleherd.Engine;
using Raylib_cs;
using static Isleherd.Desktop.Tests.WindowSmokeTests;

namespace Isleherd.Desktop.Tests;

/// <summary>
/// The window tells the player while progress is not being saved: the built game in a window under the
/// test display, its preferences file turned into a folder while it plays (so every flush fails, as for
/// root a read-only folder would not), shot with F12 through xdotool; the red notice at the bottom shows
/// while the flushes fail and is gone once the file can be written again.
/// </summary>
public sealed class SavingNoticeWindowTests : IDisposable
{
    private readonly WindowGame _window = new("saving-notice");
    private string _dir => _window.Dir;

    public void Dispose() => _window.Dispose();

    private string Preferences => Path.Combine(_dir, "preferences.json");

    private int Count(string line) => _window.Count(line);

    private void WaitFor(Func<bool> done, string what) => _window.WaitFor(done, what, seconds: 180);

    private static void Key(string key) => WindowGame.Run("xdotool", "key", key);

    /// <summary>Shoots the window with F12 and returns the share of the notice's red in the band where it is drawn.</summary>
    private double NoticeRed(int shot)
    {
        Key("F12");
        WaitFor(() => Count("Screenshot written to") >= shot, $"screenshot {shot}");
        var path = Directory.GetFiles(Path.Combine(_dir, "screenshots"), "*.png").OrderBy(File.GetLastWriteTimeUtc).Last();
        var img = Raylib.LoadImage(path);
        try
        {
            var px = ReadPixels(img);
            // The notice: a dark red box centred at the bottom, 44 to 12 pixels above the edge.
            int red = 0, all = 0;
            for (var y = img.Height - 40; y < img.Height - 16; y++)
                for (var x = img.Width / 2 - 150; x < img.Width / 2 + 150; x++, all++)
                {
                    var c = px[y * img.Width + x];
                    if (c.R > 110 && c.R > c.G + 50 && c.R > c.B + 50) red++;
                }
            return (double)red / all;
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void The_not_saving_notice_shows_while_the_preferences_cannot_be_written_and_goes_once_they_can()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        Skip.If(!WindowGame.HasXdotool, "No xdotool to press keys in the window (./test.sh installs it).");
        Directory.CreateDirectory(_dir);
        // Past the tutorial, milk in the tank and on his back: the autopilot loads and sells at once, and
        // every bottle is a counter written and flushed.
        File.WriteAllText(Preferences, "{ \"version\": 1, \"values\": { \"tutorialCounter\": { \"int\": 9 }, \"Player_Milk_\": { \"text\": \"60\" } } }");
        _window.Start(["--seed", "1", "--window", "1280x720", "--frames", "1000000", "--frame-time", "0.0166667", "--autoplay", "--herdsman-at", "10,1", "--verbose"]);
        WaitFor(() => Count("First game frame drawn") > 0, "first frame");
        Assert.True(NoticeRed(1) < 0.01, "a notice while saving works");

        // A folder where the file goes: the next flush cannot replace it.
        WaitFor(() =>
        {
            try { File.Delete(Preferences); Directory.CreateDirectory(Preferences); return true; }
            catch (IOException) { return false; }
        }, "the preferences file turned into a folder");
        WaitFor(() => Count("Could not save preferences") > 0, "a failed flush");
        var failing = NoticeRed(2);
        Assert.True(failing > 0.3, $"no notice while the preferences cannot be written ({failing:P0} of its band red)");

        Directory.Delete(Preferences);
        WaitFor(() => Count("Preferences saved again") > 0, "a flush that went through again");
        var working = NoticeRed(3);
        Assert.True(working < 0.01, $"the notice stayed after saving worked again ({working:P0} of its band red)");
        Assert.True(File.Exists(Preferences), "the preferences were not written again");
    }
}
