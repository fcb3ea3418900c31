using Isleherd.Engine;
using Isleherd.Engine.Audio;
using Isleherd.Engine.Devices;
using Isleherd.Game.Scenes;
using Isleherd.Game.Tests.Milking;
using ZelkGames;

namespace Isleherd.Game.Tests.Services;

public sealed class SoundMomentTests : IDisposable
{
    private readonly RecordingAudio _heard = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-sounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        DeviceServices.Reset();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static int RingingAt(IEnumerable<Voice> voices, string sound, double t)
    {
        var length = Sounds.All.Single(s => s.Name == sound).Length;
        return voices.Count(v => v.Sound == sound && v.Time <= t && t < v.Time + length / v.Pitch);
    }

    [Fact]
    public void A_forty_bottle_sale_is_a_rising_run_of_coins_never_more_at_once_than_the_cap()
    {
        using var road = new MilkRoadFixture().Load();
        DeviceServices.Use(audio: new AudioMixer(_heard));
        Sounds.Install(road.Host.Scene);
        road.F.CarryBottles(40);
        road.Place(MilkRoadFixture.MarketSpot);
        road.Host.Advance(15f);
        Assert.Equal(400.0, SaveAndLoadManager.Gold);

        var coins = _heard.Of(Sounds.Coin).ToList();
        var cap = Sounds.All.Single(s => s.Name == Sounds.Coin).MaxVoices;
        Assert.InRange(coins.Count, 10, 80);
        Assert.All(coins, c => Assert.InRange(RingingAt(coins, Sounds.Coin, c.Time), 1, cap));
        // Up through the sale, never down, and an octave at most.
        Assert.Equal(coins.Select(c => c.Pitch).Order(), coins.Select(c => c.Pitch));
        Assert.Equal(1f, coins[0].Pitch);
        Assert.True(coins[^1].Pitch > 1.5f && coins[^1].Pitch <= 2.0001f, $"last coin at {coins[^1].Pitch}");

        // The next sale starts low again.
        _heard.Clear();
        road.Place(MilkRoadFixture.Away);
        road.Host.Advance(2f);
        road.F.CarryBottles(3);
        road.Place(MilkRoadFixture.MarketSpot);
        road.Host.Advance(5f);
        Assert.Equal(1f, _heard.Of(Sounds.Coin).First().Pitch);
    }

    [Fact]
    public void The_pause_menu_holds_the_music_the_ambience_and_what_rings_until_the_game_resumes()
    {
        using var host = new HeadlessHost(_folder, 3, frameTime: 0.1f, scenes: GameScenes.CreateCatalog());
        DeviceServices.Use(audio: new AudioMixer(_heard));
        host.LoadScene(GameScenes.Game);
        host.Step(5);
        var menu = host.Scene.FindObjectOfType<PauseMenu>()!;
        var input = host.Scene.GetSystem<Engine.Input.InputState>();
        Assert.False(_heard.Paused);
        input.PressPause();
        host.Step();
        Assert.True(menu.IsOpen);
        host.Step(600);
        Assert.True(_heard.Paused);
        input.PressPause(); // Esc on the first page resumes
        host.Step(2);
        Assert.False(menu.IsOpen);
        Assert.False(_heard.Paused);
        Assert.Equal(2, _heard.PauseChanges);
    }

    /// <summary>
    /// A fresh career in the authored world, the autopilot playing: each moment it lives through is heard
    /// in the frame it happens (or its sound already rings as often as its cap allows), in its category,
    /// at its volume after the mixer.
    /// </summary>
    [Fact]
    public void A_played_career_hears_each_moment_as_it_happens()
    {
        const float master = 0.5f, effects = 0.8f;
        // Heard from anywhere on the farm: how the distance fades a sound is the mixer's own test.
        var mixer = new AudioMixer(_heard) { FarDistance = 1000f };
        mixer.SetVolume(SoundCategory.Master, master);
        mixer.SetVolume(SoundCategory.Effects, effects);
        using var host = new HeadlessHost(_folder, seed: 5, scenes: GameScenes.CreateCatalog());
        DeviceServices.Use(audio: mixer);
        host.LoadScene(GameScenes.StartUp);
        var pilot = new Autopilot();
        var missed = new List<string>();
        var levels = new Dictionary<CowController, int>();
        Moment before = default;
        // Ten minutes: the career buys its first upgrade step after eight (492 s for this seed).
        for (var frame = 0; frame < 10 * 60 * 60; frame++)
        {
            if (host.Loop.ActiveScene is { } s) pilot.Drive(s);
            var from = _heard.Played.Count;
            // The mixer's clock while the frame plays its sounds: it moves on only at the frame's end.
            var playedAt = mixer.Now;
            host.Step();
            if (host.Scene.Name != "Game") continue;
            var now = _heard.Played.Skip(from).ToList();
            var after = Observe(host.Scene);
            var t = mixer.Now;
            void Expect(bool happened, string sound, string moment)
            {
                if (!happened) return;
                // In this frame, or the one before where the moment's counter is written a frame late.
                if (now.Any(v => v.Sound == sound) || _heard.Played.Any(v => v.Sound == sound && v.Time >= t - 0.05) || Math.Max(RingingAt(_heard.Played, sound, t), RingingAt(_heard.Played, sound, playedAt)) >= Sounds.All.Single(x => x.Name == sound).MaxVoices) return;
                missed.Add($"{moment} at {t:0.00} s without a {sound}; heard around then: {string.Join(", ", _heard.Played.Where(v => Math.Abs(v.Time - t) < 1).Select(v => $"{v.Sound} {v.Time:0.00}"))}");
            }
            // The islands' records are handed out in the first moments: not purchases.
            if (t > 2 && before != default)
            {
                Expect(after.Herd > before.Herd, Sounds.TakeCow, "a cow taken");
                Expect(after.Tank > before.Tank + 1e-9 && after.Carried <= before.Carried, Sounds.Pour, "milk poured");
                Expect(after.Carried > before.Carried + 1e-9, Sounds.Clink, "a bottle on the stack");
                Expect(after.Gold > before.Gold + 1e-9, Sounds.Coin, "gold at the counter");
                Expect(after.Price < before.Price - 1e-9 && after.Owned == before.Owned, Sounds.GateTick, "a gate payment");
                Expect(after.Owned > before.Owned, Sounds.GateChime, "the last gate payment");
                Expect(after.Owned > before.Owned, Sounds.IslandRise, "an island bought");
                Expect(LevelledUp(host.Scene, levels), Sounds.CowLevel, "a cow's level");
                Expect(after.Steps > before.Steps, Sounds.Register, "an upgrade step");
            }
            before = after;
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed.Take(20)));
        foreach (var sound in new[] { Sounds.TakeCow, Sounds.CowEat, Sounds.CowFull, Sounds.Pour, Sounds.Clink, Sounds.Coin, Sounds.GateTick, Sounds.GateChime, Sounds.IslandRise, Sounds.TutorialPop, Sounds.Register })
            Assert.True(_heard.Of(sound).Any(), $"no {sound} in the career (heard: {string.Join(", ", _heard.Played.Select(v => v.Sound).Distinct())})");

        foreach (var v in _heard.Played)
        {
            var info = Sounds.All.Single(s => s.Name == v.Sound);
            Assert.Equal(info.Category, v.Category);
            var full = info.Volume * master * effects;
            if (v.InWorld) Assert.InRange(v.Volume, AudioMixer.Audible, full + 1e-5f);
            else Assert.Equal(full, v.Volume, 4);
        }
        // The herdsman's herd crunches at most every half second, however many of its cows bite.
        var crunches = _heard.Of(Sounds.CowEat).Select(v => v.Time).ToList();
        Assert.All(crunches.Zip(crunches.Skip(1)), p => Assert.True(p.Second - p.First >= Sounds.CrunchEvery - 1e-6, $"crunches at {p.First:0.000} and {p.Second:0.000}"));
    }

    private readonly record struct Moment(int Herd, double Tank, double Carried, double Gold, double Price, int Owned, int Steps);

    // A cow seen before has risen a level (cows waking on a new island bring their levels with them).
    private static bool LevelledUp(Scene scene, Dictionary<CowController, int> levels)
    {
        var rose = false;
        foreach (var cow in scene.FindObjectsOfType<CowController>())
        {
            var level = cow.GetData.level;
            if (levels.TryGetValue(cow, out var was) && level > was) rose = true;
            levels[cow] = level;
        }
        return rose;
    }

    private static Moment Observe(Scene scene)
    {
        var herd = scene.FindWithTag("Player")?.GetComponent<Grazing>()?.followerCows.Count ?? 0;
        var islands = IslandManager.instance;
        var price = islands?.islandController.Where(i => !i.newData.isActivated).Sum(i => i.newData.price) ?? 0;
        var owned = islands?.islandData.Count(r => r.isActivated) ?? 0;
        var steps = SaveAndLoadManager.Player_CowCapacity + SaveAndLoadManager.Player_MilkTankCapacity + SaveAndLoadManager.MilkingRate + SaveAndLoadManager.WarehouseCapacity + SaveAndLoadManager.MilkingStaffCap;
        return new Moment(herd, SaveAndLoadManager.Milk, SaveAndLoadManager.PlayerLoadedMilk, SaveAndLoadManager.Gold, price, owned, steps);
    }
}
