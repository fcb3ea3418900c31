/*
 * Checks which sound a button press produces by routing the game's audio into a recorder. Start
 * prepares the farm with its gold and islands, then puts the recorder in place and installs the
 * sounds, and a test clears the record just before its press. Buy buttons are pressed by pointer,
 * the map button through its Click method.
 */
using Isleherd.Engine;
using Isleherd.Engine.Audio;
using Isleherd.Engine.Devices;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;
using Isleherd.Game.Tests.Upgrades;
using ZelkGames;

namespace Isleherd.Game.Tests.Services;

/// <summary>What the buttons ring: a purchase, a hire, a press on a greyed button, a plain button; and the bell.</summary>
public sealed class SoundButtonTests : IDisposable
{
    private readonly UpgradeFixture _f = new();
    private readonly RecordingAudio _heard = new();

    public void Dispose() => _f.Dispose();

    private void Start(double gold, int islands = 1)
    {
        // The farm starts before the recorder is in place, and the sounds are installed last
        // because they need both the scene and the audio.
        _f.Start(() => SaveAndLoadManager.Gold = gold, islands);
        DeviceServices.Use(audio: new AudioMixer(_heard));
        Sounds.Install(_f.Scene);
        _f.Host.Step();
    }

    // A press and release of the pointer on the middle of the panel's button, as a finger gives it.
    private void Press(Component panel)
    {
        var at = _f.Scene.GetSystem<UiSystem>().ScreenRectOf(panel.GetComponent<RectTransform>()!).Center;
        var input = _f.Scene.GetSystem<InputState>();
        input.PointerPressed(at);
        _f.Host.Step();
        input.PointerReleased(at);
        _f.Host.Step();
    }

    private string[] Heard() => _heard.Played.Select(v => v.Sound).ToArray();

    [Theory]
    [InlineData(10_000, 1, false, Sounds.Register)]
    [InlineData(0, 1, false, Sounds.Knock)]
    [InlineData(10_000_000, 12, true, Sounds.Hire)]
    [InlineData(0, 12, true, Sounds.Knock)]
    public void A_buy_button_rings_the_register_a_hire_calls_and_a_greyed_one_knocks(double gold, int islands, bool hire, string sound)
    {
        Start(gold, islands);
        UpgradePanel panel = hire
            ? _f.Panel<ShepherdPanel>(p => p.buttonType == ButtonType.Buy)
            : _f.Panel<PlayerUpgradePanel>(p => p.buttonType == PlayerUpgradeButtons.CowCap);
        // Gives the panel forty frames to settle before its state is read. In these cases zero
        // gold means a greyed button, and the other amounts cover the price.
        _f.Host.Step(40);
        Assert.Equal(gold > 0, UpgradeFixture.Pressable(panel));
        _heard.Clear();
        Press(panel);
        // The whole record is compared, so a second sound from the same press would fail too.
        Assert.Equal([sound], Heard());
        Assert.False(_heard.Played[0].InWorld);
    }

    [Fact]
    public void The_map_button_clicks()
    {
        Start(0);
        var map = _f.Scene.FindObjectsOfType<Button>().Single(b => b.Shortcut == "Map");
        _heard.Clear();
        Assert.True(map.Click());
        Assert.Contains(Sounds.Click, Heard());
    }
}
