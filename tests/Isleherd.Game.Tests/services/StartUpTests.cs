/*
 * Follows the start-up scene until it hands over to the game, then checks what it left behind:
 * services started once, analytics lines written, and a progress bar that never fell. Analytics
 * are read back from the file the device service writes, one report per line. Further tests send
 * single progression reports through ZelkEvent, and compare the game built with and without the
 * debug option.
 */
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;

namespace Isleherd.Game.Tests.Services;

public sealed class StartUpTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5, scenes: GameScenes.CreateCatalog());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A missing file counts as no lines, so a test can assert that nothing was sent even if
    /// nothing ever opened the file.
    /// </summary>
    private string[] AnalyticsLines()
    {
        var path = DataFolder.Combine(FileAnalytics.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    [Fact]
    public void The_start_up_scene_starts_the_services_once_and_builds_the_game_with_a_rising_bar()
    {
        _host.LoadScene(GameScenes.StartUp);
        var bar = _host.Scene.Find("Fill")!.GetComponent<Image>()!;
        var fills = new List<float>();
        // Stops as soon as the scene changes. If 20 frames are not enough, the name check after
        // the loop fails instead of the test hanging.
        for (var i = 0; i < 20 && _host.Scene.Name == "StartUp"; i++)
        {
            _host.Step();
            // The step may have switched scenes, and the bar belongs to the old one. Asking again
            // keeps a reading from after the switch out of the list.
            if (_host.Scene.Name == "StartUp") fills.Add(bar.FillAmount);
        }

        Assert.Equal("Game", _host.Scene.Name);
        // One value per built stage, never going back.
        Assert.True(fills.Distinct().Count() >= 3, string.Join(", ", fills));
        // A list equal to its own sorted copy never goes down; equal neighbours are allowed.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.True(DeviceServices.Analytics.IsInitialized);
        Assert.True(DeviceServices.Social.IsInitialized);
        Assert.Equal(1, ((LoggingSocialSdk)DeviceServices.Social).Activations);
        var lines = AnalyticsLines();
        Assert.Single(lines, l => l.Contains("\"initialize\""));
        Assert.Single(lines, l => l.Contains("\"progression\"") && l.Contains("\"0. Level \"") && l.Contains("\"start\""));

        // The start-up scene again in the same run: its component removes itself and loads nothing.
        var first = ZelkEvent.instance;
        _host.LoadScene(GameScenes.StartUp);
        _host.Step(10);
        Assert.Equal("StartUp", _host.Scene.Name);
        // The first ZelkEvent is still the shared instance, and the search, inactive objects
        // included, finds no second one in the new scene.
        Assert.Same(first, ZelkEvent.instance);
        Assert.Null(_host.Scene.FindObjectOfType<ZelkEvent>(includeInactive: true));
        Assert.Single(AnalyticsLines(), l => l.Contains("\"initialize\""));
        Assert.Equal(1, ((LoggingSocialSdk)DeviceServices.Social).Activations);
    }

    /// <summary>
    /// The name is the stored level followed by ". Level ", with the trailing space kept: level 4
    /// gives "4. Level ". The report kind decides only the status.
    /// </summary>
    [Theory]
    [InlineData(ZelkEventType.Start, 0, "0. Level ", "start")]
    [InlineData(ZelkEventType.Win, 4, "4. Level ", "complete")]
    [InlineData(ZelkEventType.Fail, 12, "12. Level ", "fail")]
    public void Progression_reports_name_the_stored_level(ZelkEventType type, int level, string name, string status)
    {
        Preferences.SetInt(PreferenceKeys.Level, level);
        ZelkEvent.Send(type);
        var line = Assert.Single(AnalyticsLines());
        Assert.Contains($"\"name\":\"{name}\"", line);
        Assert.Contains($"\"status\":\"{status}\"", line);
    }

    [Fact]
    public void An_unknown_report_kind_sends_nothing()
    {
        ZelkEvent.Send((ZelkEventType)7);
        Assert.Empty(AnalyticsLines());
    }

    [Fact]
    public void The_debug_buttons_show_only_when_asked_for_and_add_gold_and_milk()
    {
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Step();
        // Inactive objects are searched too, so buttons that are merely hidden would also fail
        // here.
        Assert.Null(_host.Scene.FindObjectOfType<Cheat>(includeInactive: true));

        // A second host runs beside the first with the debug option on. It is disposed when this
        // method ends, before the class disposes its own.
        using var debug = new HeadlessHost(seed: 5, scenes: GameScenes.CreateCatalog(new SceneOptions { Debug = true }));
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
        debug.LoadScene(GameScenes.Game);
        debug.Step();
        var cheat = debug.Scene.FindObjectOfType<Cheat>()!;
        var buttons = cheat.GetComponentsInChildren<Button>();
        Assert.Equal(3, buttons.Count);

        // Each button is clicked once, and the totals below are what a single round adds to an
        // empty save.
        foreach (var b in buttons) Assert.True(b.Click());
        Assert.Equal(10000, SaveAndLoadManager.Gold);
        Assert.Equal(1, SaveAndLoadManager.Milk);
        Assert.Equal(1, SaveAndLoadManager.PlayerLoadedMilk);
        // The carried milk also reached the display, with no frame stepped since the click.
        Assert.Equal("1", UiManager.Instance!.loadedMilkText!.Value);
    }
}
