/*
 * Presses the herd capacity card through TaskOnClick and reads the feedback it sets off on the
 * card and on the gold counter. Each test seeds gold, and where needed the stored step, through
 * the fixture's Start, then fetches the panel, whose group the fixture makes active. Animations
 * move only when the host is stepped or advanced, so the state right after a press is that of the
 * first moment.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;
using ZelkGames;

namespace Isleherd.Game.Tests.Upgrades;

/// <summary>What a player sees when he presses a buy button: a burst when it buys, a shake when it cannot, a finished look at the end of a track.</summary>
public sealed class PurchaseFeedbackTests : IDisposable
{
    private readonly UpgradeFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UpgradePanel Herd() => _f.Panel<PlayerUpgradePanel>(p => p.buttonType == PlayerUpgradeButtons.CowCap);

    private PressFeedback GoldCounter() => _f.Scene.Find("Gold Panel")!.GetComponent<PressFeedback>()!;

    [Fact]
    public void A_purchase_bursts_at_the_button_and_at_the_gold_counter_and_the_stars_go_away()
    {
        _f.Start(() => SaveAndLoadManager.Gold = 500);
        var panel = Herd();
        var button = panel.GetComponent<PressFeedback>()!;
        panel.TaskOnClick();
        Assert.Equal(1, SaveAndLoadManager.Player_CowCapacity);
        Assert.True(button.Bursting);
        Assert.True(GoldCounter().Bursting);
        // The stars are kept in a list now, as the later check follows these same objects in
        // mid-flight.
        var stars = button.GameObject.GetComponentsInChildren<Image>().Where(i => i.Sprite == "star").ToList();
        Assert.Equal(PressFeedback.Stars, stars.Count);
        // A star that took raycasts could catch presses meant for the button beneath it.
        Assert.All(stars, s => Assert.False(s.RaycastTarget));
        _f.Host.Advance(PressFeedback.BurstSeconds / 2);
        Assert.All(stars, s => Assert.True(s.GetComponent<RectTransform>()!.AnchoredPosition.Length() > PressFeedback.BurstRadius * 0.3f));
        // Together with the half above this makes one and a half burst lengths, well past the end.
        _f.Host.Advance(PressFeedback.BurstSeconds);
        Assert.False(button.Bursting);
        Assert.DoesNotContain(button.GameObject.GetComponentsInChildren<Image>(), i => i.Sprite == "star");
    }

    [Fact]
    public void A_press_the_gold_does_not_cover_shakes_the_button_and_puts_it_back_where_it_was()
    {
        _f.Start(() => SaveAndLoadManager.Gold = 45);
        var panel = Herd();
        var rect = panel.GetComponent<RectTransform>()!;
        var rest = rect.AnchoredPosition;
        // The gold drops only after the panel has been set up with 45, so the refusal must come
        // from the amount held at the press.
        SaveAndLoadManager.Gold = 10;
        panel.TaskOnClick();
        var feedback = panel.GetComponent<PressFeedback>()!;
        Assert.True(feedback.Shaking);
        Assert.False(GoldCounter().Bursting);
        var offsets = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            _f.Host.Step();
            offsets.Add(rect.AnchoredPosition.X - rest.X);
        }
        // The button has to swing visibly to both sides, yet stay within the amplitude.
        Assert.Contains(offsets, o => o > 2f);
        Assert.Contains(offsets, o => o < -2f);
        Assert.All(offsets, o => Assert.InRange(o, -PressFeedback.ShakeAmplitude, PressFeedback.ShakeAmplitude));
        Assert.False(feedback.Shaking);
        // Compared exactly: a leftover offset would let the card drift a little with each refused
        // press.
        Assert.Equal(rest, rect.AnchoredPosition);
    }

    [Fact]
    public void A_finished_track_shows_a_calm_card_with_no_price_and_nothing_to_press()
    {
        _f.Start(() =>
        {
            // With three steps stored the card is still a live button with a price, as checked
            // below; the single press is what turns it into the finished card.
            SaveAndLoadManager.Player_CowCapacity = 3;
            SaveAndLoadManager.Gold = 5000;
        });
        var panel = Herd();
        Assert.True(panel.GetComponent<Button>()!.Enabled);
        Assert.True(panel.priceBar!.ActiveSelf);
        panel.TaskOnClick();

        Assert.Equal(UpgradePanel.MaxReached, panel.buttonText!.Value);
        Assert.False(panel.GetComponent<Button>()!.Enabled, "a finished card is no button");
        Assert.False(panel.priceBar.ActiveSelf);
        Assert.Equal(UpgradePanel.FinishedFace, panel.face!.Color);
        // The finished card stays fully opaque although its button is switched off.
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
        // Still so after its redraws.
        _f.Host.Advance(2.5f);
        Assert.False(panel.GetComponent<Button>()!.Enabled);
    }
}
