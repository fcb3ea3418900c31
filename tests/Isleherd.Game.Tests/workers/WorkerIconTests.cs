/*
 * Checks which icon set each worker indicator receives when there are enough sets, too few or
 * none. The sets are put in the scene before any worker, then workers are added one by one, the
 * first while the scene loads and the others during play.
 */
using Isleherd.Engine;
using Isleherd.Engine.UI;

namespace Isleherd.Game.Tests.Workers;

public sealed class WorkerIconTests
{
    [Theory]
    [InlineData(3, 2, new[] { "a", "b" })]
    [InlineData(2, 4, new[] { "a", "b", "b", "b" })] // past the end the last set shows again; nothing reads beyond the list
    [InlineData(0, 2, new string?[] { null, null })]  // no sets at all: no icons
    public void Indicators_take_the_sets_in_the_order_they_are_made(int sets, int indicators, string?[] expected)
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new CaptureSink();
        Log.AddSink(log);
        try
        {
            var made = new List<NpcIndicator>();
            host.LoadScene(s =>
            {
                // Two sets give "person a" with "a" and "person b" with "b", so a mismatched pair
                // or order shows at once.
                s.CreateObject("Icons").AddComponent(new ShapherdUi
                {
                    uiSet = Enumerable.Range(0, sets).Select(i => new UiSet { npcSprite = "person " + (char)('a' + i), cowSprite = ((char)('a' + i)).ToString() }).ToList(),
                });
                // One authored in the scene; the rest are made during play.
                made.Add(Worker(s));
            });
            for (var i = 1; i < indicators; i++) made.Add(Worker(host.Scene));

            Assert.Equal(expected, made.Select(m => m.cowSprite));
            Assert.All(made, m => Assert.Equal(m.npcSprite, m.npcBar!.Sprite));
            // The warning is due only when sets exist and run out: two sets for four workers log
            // it, no sets at all do not.
            Assert.Equal(sets > 0 && indicators > sets, log.Contains("further workers repeat the last set"));
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// Gives the indicator its own portrait image, so the test can see that the sprite is really
    /// shown and not just stored.
    /// </summary>
    private static NpcIndicator Worker(Scene s)
    {
        var go = s.CreateObject("Worker");
        var bar = s.CreateObject("Portrait", go.Transform).AddComponent<Image>();
        return go.AddComponent(new NpcIndicator { npcBar = bar });
    }
}
