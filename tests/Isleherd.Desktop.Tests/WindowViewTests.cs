using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Game.State;
using ZelkGames;
using Raylib_cs;
using static Isleherd.Desktop.Tests.WindowSmokeTests;

namespace Isleherd.Desktop.Tests;

/// <summary>
/// What the player sees in the window at three moments: walking into the farmyard, standing behind the
/// market stall, and the overview of a farm of twelve islands. Each game runs as a child process on a
/// data folder of its own, stepped by a fixed frame time so that a frame shows the same on a busy machine.
/// </summary>
public sealed class WindowViewTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-view-" + Guid.NewGuid().ToString("N"));

    public WindowViewTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Shot => Path.Combine(_dir, "shot.png");

    /// <summary>A farm past the tutorial with these preference values (money as text).</summary>
    private void Farm(string values) =>
        File.WriteAllText(Path.Combine(_dir, "preferences.json"), "{ \"version\": 1, \"values\": { \"tutorialCounter\": { \"int\": 9 }" + values + " } }");

    private Raylib_cs.Color[] Run(int frames, params string[] args)
    {
        var (code, output) = RunGame(_dir, ["--frames", frames.ToString(), "--frame-time", "0.0166667", "--screenshot", Shot, "--seed", "1", "--window", "1280x720", .. args]);
        Assert.True(code == 0, $"exit code {code}: {output}");
        var img = Raylib.LoadImage(Shot);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            return ReadPixels(img);
        }
        finally { Raylib.UnloadImage(img); }
    }

    private const int Width = 1280, Height = 720;

    private static bool Sea(Raylib_cs.Color c) => c.B > 180 && c.B > c.R + 40;
    private static bool Grass(Raylib_cs.Color c) => c.G > 150 && c.G > c.R + 30 && c.G > c.B + 30;
    // The stall's awning.
    private static bool Awning(Raylib_cs.Color c) => c.R > 200 && c.G < 130 && c.B > 80 && c.B < 160 && c.R > c.B + 60;
    // The herdsman's shirt.
    private static bool Shirt(Raylib_cs.Color c) => c.R > 170 && c.G < 110 && c.B < 110;

    [SkippableFact]
    public void Walking_into_the_farmyard_from_the_road_blends_to_the_whole_farm()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        // He stands outside the farmyard, towards island 1; milk in the tank sends the autopilot in to load it.
        Farm(", \"Player_Milk_\": { \"text\": \"20\" }");
        var px = Run(240, "--autoplay", "--herdsman-at", "10,1");
        Assert.Contains("The herdsman stood at 10, 1", File.ReadAllText(Path.Combine(_dir, "isleherd.log")));
        // The whole farm from above: the sea round its western shore in the lower left, where the close
        // view he walked in with has the barn; the barn's red and the yard's grass.
        int sea = 0, strip = 0;
        for (var y = 300; y < Height; y++)
            for (var x = 0; x < 100; x++, strip++)
                if (Sea(px[y * Width + x])) sea++;
        Assert.True(sea > strip * 0.5, $"no sea at the farm's western shore ({sea * 100.0 / strip:0}% of the lower-left strip): not the whole-farm view");
        Assert.True(Share(px, Width, 100, Height, c => c.R > 150 && c.G < 90 && c.B < 90) > 0.005, "no barn red");
        Assert.True(Share(px, Width, 200, Height, Grass) > 0.2, "no yard grass");
    }

    [SkippableFact]
    public void The_herdsman_behind_the_market_stall_shows_through_its_dither_and_the_stall_stays_drawn()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        // Right behind the stall as the farmyard camera sees it (the stall stands at 4, -1.6), his back full of bottles.
        Farm(", \"Player_LoadedMilk_\": { \"text\": \"20\" }");
        var px = Run(90, "--herdsman-at", "4,0");
        // A dithered awning: its pixels stand alone between pixels of what is behind it. Drawn whole, hardly
        // any awning pixel does; hidden whole, there is none.
        int awning = 0, alone = 0, left = Width, right = 0, top = Height, bottom = 0;
        for (var y = 1; y < Height - 1; y++)
            for (var x = 1; x < Width - 1; x++)
            {
                if (!Awning(px[y * Width + x])) continue;
                awning++;
                if (Awning(px[y * Width + x - 1]) || Awning(px[y * Width + x + 1])) continue;
                alone++;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        Assert.True(alone > 400, $"{alone} lone awning pixels of {awning}: the stall is not dithered");
        // And he is seen through it: his shirt's red inside the dithered stall's box (or just above it).
        var shirt = 0;
        for (var y = Math.Max(0, top - 30); y <= bottom; y++)
            for (var x = left; x <= right; x++)
                if (Shirt(px[y * Width + x]) && !Awning(px[y * Width + x])) shirt++;
        Assert.True(shirt > 20, $"no herdsman in or by the faded stall ({shirt} shirt pixels in {left}..{right} x {top}..{bottom})");
    }

    [SkippableFact]
    public void The_map_of_a_farm_of_twelve_islands_shows_them_all_with_sea_round_them()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        using (new HeadlessHost(_dir))
        {
            Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
            Preferences.Flush();
            var islands = Enumerable.Range(1, 12).Select(id => new IslandData { dataId = id, isActivated = true }).ToList();
            Assert.True(SerializationManager.Save(SaveFileNames.Islands, new IslandDatas { datas = islands }));
        }
        Run(240, "--show-map");
        AssertMapOverIslands(Shot);
    }
}
