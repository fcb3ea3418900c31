using System.Diagnostics;
using Raylib_cs;

namespace Isleherd.Desktop.Tests;

/// <summary>Runs the built game in a window as a child process (a native crash cannot take the test host down) and looks at its screenshot.</summary>
public class WindowSmokeTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "isleherd.dll");

    internal static (int Code, string Output) RunGame(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("The game did not exit."); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [SkippableFact]
    public void The_game_runs_120_frames_and_its_screenshot_shows_sky_ground_and_characters()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        var dir = Path.Combine(Path.GetTempPath(), "isleherd-smoke-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            // A fixed frame time: with the real one a busy machine's long frames move the game further by frame 120 (the camera is off showing the first cow).
            var (code, output) = RunGame(dir, "--frames", "120", "--frame-time", "0.0166667", "--screenshot", shot, "--seed", "1", "--window", "1280x720");
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.True(File.Exists(shot), output);
            Assert.Contains("Frame times over", output);

            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, img.Width);
                Assert.Equal(720, img.Height);
                var px = ReadPixels(img);
                // Not blank: the picture varies a lot.
                var lum = px.Select(c => (c.R + c.G + c.B) / 3.0).ToArray();
                var mean = lum.Average();
                var variance = lum.Average(l => (l - mean) * (l - mean));
                Assert.True(variance > 300, $"variance {variance:0}");
                // Sea or sky: blue dominates somewhere in the upper band.
                Assert.True(Share(px, img.Width, 0, 200, c => c.B > 180 && c.B > c.R + 40) > 0.05, "no sky or sea blue at the top");
                // Ground: grass green fills a good part of the middle.
                Assert.True(Share(px, img.Width, 200, 720, c => c.G > 150 && c.G > c.R + 30 && c.G > c.B + 30) > 0.2, "no grass");
                // Characters: the herdsman's red shirt and the barn's red, somewhere.
                Assert.True(Share(px, img.Width, 0, 720, c => c.R > 170 && c.G < 110 && c.B < 110) > 0.001, "no red character or barn");
                // A cow's white somewhere below the top band.
                Assert.True(Share(px, img.Width, 200, 720, c => c.R > 235 && c.G > 235 && c.B > 235) > 0.001, "no white cow");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_hints_at_headless()
    {
        // A folder of this run's own: a suite running beside this one must not share it.
        var dir = Path.Combine(Path.GetTempPath(), "isleherd-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, err) = StartupTests.RunGame(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["ISLEHERD_DATA_DIR"] = dir }, "--frames", "5");
            Assert.Equal(WindowRun.NoDisplay, code);
            Assert.Contains("./run.sh --headless", err);
            Assert.DoesNotContain("   at ", err);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void The_map_over_every_bought_island_spreads_them_across_the_picture_with_sea_round_them()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        var dir = Path.Combine(Path.GetTempPath(), "isleherd-map-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "map.png");
        try
        {
            // Past the tutorial, whose camera would stand above the overview's.
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ \"version\": 1, \"values\": { \"tutorialCounter\": { \"int\": 9 } } }");
            var (code, output) = RunGame(dir, "--frames", "240", "--frame-time", "0.0166667", "--screenshot", shot, "--seed", "1", "--window", "1280x720", "--cows", "66", "--show-map");
            Assert.True(code == 0, $"exit code {code}: {output}");
            AssertMapOverIslands(shot);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The overview's picture: land in every third, sea round it, no bought land running off the edges.</summary>
    internal static void AssertMapOverIslands(string shot)
    {
        var img = Raylib.LoadImage(shot);
        try
        {
            var px = ReadPixels(img);
            bool Grass(Raylib_cs.Color c) => c.G > 150 && c.G > c.R + 30 && c.G > c.B + 30;
            // Every third of the picture, left to right, holds land: the islands are spread over it, not huddled.
            for (var third = 0; third < 3; third++)
            {
                int n = 0, total = 0;
                for (var y = 0; y < img.Height; y++)
                    for (var x = third * img.Width / 3; x < (third + 1) * img.Width / 3; x++, total++)
                        if (Grass(px[y * img.Width + x])) n++;
                Assert.True(n > total * 0.03, $"third {third}: {n * 100.0 / total:0.0}% grass");
            }
            // And sea shows round them: all the land is in, with a margin at the sides and the bottom.
            Assert.True(Share(px, img.Width, 0, img.Height, c => c.B > 180 && c.B > c.R + 40) > 0.2, "no sea round the islands");
            // (A speck of a scenery islet may sit there; bought land running off the picture would fill the band.)
            const int edge = 12;
            int inBand = 0, band = 0;
            for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                    if (x < edge || x >= img.Width - edge || y >= img.Height - edge)
                    {
                        band++;
                        if (Grass(px[y * img.Width + x])) inBand++;
                    }
            Assert.True(inBand < band * 0.08, $"land runs off the picture: {inBand * 100.0 / band:0.0}% of the border is grass");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void A_game_started_again_in_the_farmyard_shows_the_whole_farm_with_the_level_up_card_clear_of_the_middle()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        var dir = Path.Combine(Path.GetTempPath(), "isleherd-farmyard-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "farmyard.png");
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ \"version\": 1, \"values\": { \"tutorialCounter\": { \"int\": 9 } } }");
            var (code, output) = RunGame(dir, "--frames", "120", "--frame-time", "0.0166667", "--screenshot", shot, "--seed", "1", "--window", "1280x720", "--show-level-up");
            Assert.True(code == 0, $"exit code {code}: {output}");
            var img = Raylib.LoadImage(shot);
            try
            {
                var px = ReadPixels(img);
                // The farmyard camera's whole farm: the barn's red walls and the grass of the yard.
                Assert.True(Share(px, img.Width, 100, img.Height, c => c.R > 150 && c.G < 90 && c.B < 90) > 0.005, "no barn red");
                Assert.True(Share(px, img.Width, 200, img.Height, c => c.G > 150 && c.G > c.R + 30 && c.G > c.B + 30) > 0.2, "no yard grass");
                // The card's dark plate fills its place at the left; the middle, where the herdsman walks, stays open ground.
                bool Card(Raylib_cs.Color c) => c.R < 70 && c.G > 60 && c.G < 100 && c.B > 75 && c.B < 120;
                int left = 0, middle = 0, leftTotal = 0, middleTotal = 0;
                for (var y = 250; y < 450; y++)
                {
                    for (var x = 40; x < 320; x++, leftTotal++) if (Card(px[y * img.Width + x])) left++;
                    for (var x = 540; x < 740; x++, middleTotal++) if (Card(px[y * img.Width + x])) middle++;
                }
                Assert.True(left > leftTotal * 0.2, $"no card at the left ({left * 100.0 / leftTotal:0}%)");
                Assert.True(middle < middleTotal * 0.05, $"the card covers the middle ({middle * 100.0 / middleTotal:0}%)");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    internal static unsafe Raylib_cs.Color[] ReadPixels(Image img)
    {
        var colors = Raylib.LoadImageColors(img);
        try { return new Span<Raylib_cs.Color>(colors, img.Width * img.Height).ToArray(); }
        finally { Raylib.UnloadImageColors(colors); }
    }

    internal static double Share(Raylib_cs.Color[] px, int width, int y0, int y1, Func<Raylib_cs.Color, bool> match)
    {
        var n = 0; var total = 0;
        for (var y = y0; y < y1; y++)
        for (var x = 0; x < width; x += 2)
        {
            total++;
            if (match(px[y * width + x])) n++;
        }
        return n / (double)total;
    }
}
