/*
 * Times the interface and camera work of a frame on a scene built in code and run without a
 * window. Setup builds that scene in a HeadlessHost, takes its UI, camera and input systems, and
 * steps it so that start-up work falls outside the measurements. The benchmarks then either call
 * the two late-update passes directly, step the whole host, or feed pointer events to the input
 * system. They share one host per parameter value, so state carries over from one invocation to
 * the next until Cleanup disposes it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;

namespace Isleherd.Bench;

/// <summary>
/// End-of-frame cost of the interface and cameras: a screen canvas with 40 panels of 5 elements, 60
/// world-space cow indicators, four virtual cameras and a brain; plus one press-and-release. With
/// <see cref="UpgradePanels"/> the herdsman's buy buttons are shown as well (the game's own cards, each
/// redrawing itself every second), and <see cref="Frame"/> runs whole frames so their redraw tasks count.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class UiFrameBench
{
    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private CameraSystem _cams = null!;
    private InputState _input = null!;
    private List<PlayerUpgradePanel> _panels = new();

    /// <summary>
    /// BenchmarkDotNet runs the benchmarks once for each value and sets the field before Setup,
    /// which reads it both while building the scene and afterwards.
    /// </summary>
    [Params(false, true)]
    public bool UpgradePanels;

    [GlobalSetup]
    public void Setup()
    {
        var console = Log.FindSink<ConsoleSink>();
        if (console != null) console.Minimum = LogLevel.Error;
        _host = new HeadlessHost();
        _host.LoadScene(s =>
        {
            var main = s.CreateObject("Main Camera");
            main.AddComponent<Camera>();
            main.AddComponent<CameraBrain>();
            var herdsman = s.CreateObject("Herdsman").Transform;
            // The four cameras share one target and differ only in priority, 0 to 3.
            for (var i = 0; i < 4; i++)
            {
                var vc = s.CreateObject("vc" + i).AddComponent<VirtualCamera>();
                vc.Priority = i;
                vc.Follow = vc.LookAt = herdsman;
            }
            var canvas = s.CreateObject("Canvas").AddComponent<Canvas>();
            for (var p = 0; p < 40; p++)
            {
                var panel = s.CreateObject("panel" + p, canvas.Transform);
                var rt = panel.AddComponent<RectTransform>();
                // Staggers the panels along a diagonal: p = 0 sits at (-200, -100) and p = 39 at
                // (190, 95).
                rt.AnchoredPosition = new Vector2(p * 10 - 200, p * 5 - 100);
                panel.AddComponent<CanvasGroup>();
                panel.AddComponent<Image>();
                panel.AddComponent<Button>();
                // Four text children and the panel itself make five elements, so 40 panels give
                // 200.
                for (var c = 0; c < 4; c++)
                {
                    var child = s.CreateObject("t", panel.Transform);
                    child.AddComponent<RectTransform>().AnchorMax = Vector2.One;
                    child.AddComponent<Text>();
                }
            }
            s.CreateObject("Joystick", canvas.Transform).AddComponent<Joystick>();
            for (var i = 0; i < 60; i++)
            {
                var cow = s.CreateObject("cow" + i);
                // Integer division lays the cows out in six rows of ten: cow 0 stands at (0, 0,
                // 20) and cow 59 at (9, 0, 25).
                cow.Transform.Position = new Vector3(i % 10, 0, 20 + i / 10);
                var ind = s.CreateObject("ind", cow.Transform);
                ind.AddComponent<Canvas>().Mode = CanvasMode.WorldSpace;
                ind.AddComponent<RectTransform>();
                s.CreateObject("icon", ind.Transform).AddComponent<RectTransform>();
            }
            // Leaves only this scene-building callback; the rest of Setup still runs.
            if (!UpgradePanels) return;
            var upgrades = s.CreateObject("Player Upgrades").AddComponent<PlayerUpgradeManager>();
            upgrades.currentCowCapacity = new CowCapacity { Capacity = 3 };
            // Levels 1 to 4 cost 40 to 160 and raise the capacity from 4 to 7, above the current
            // 3, so the card has upgrades to offer.
            upgrades.CowCapacityData = Enumerable.Range(1, 4).Select(l => new CowCapacity { Level = l, Cost = 40 * l, Capacity = 3 + l }).ToList();
            upgrades.currentMilkTankCapacity = new MilkTankCapacity { Capacity = 10 };
            upgrades.milkTankCapacityDatas = Enumerable.Range(1, 4).Select(l => new MilkTankCapacity { Level = l, Cost = 50 * l, Capacity = 10 + 5 * l }).ToList();
            var group = Isleherd.Game.Scenes.UpgradesBuilder.Group(s, Isleherd.Game.Scenes.UpgradesBuilder.BuildCanvas(s).Transform, "Herdsman Panels", "HERDSMAN",
            [
                Isleherd.Game.Scenes.UpgradesBuilder.Card(s, "Herd", "cow", "MORE COWS", new PlayerUpgradePanel { buttonType = PlayerUpgradeButtons.CowCap }),
                Isleherd.Game.Scenes.UpgradesBuilder.Card(s, "Carry", "milk", "MORE BOTTLES", new PlayerUpgradePanel { buttonType = PlayerUpgradeButtons.MilkTank }),
            ]);
            group.SetActive(true);
        });
        // Looked up once here so that the lookups are not part of the measured time.
        _ui = _host.Scene.GetSystem<UiSystem>();
        _cams = _host.Scene.GetSystem<CameraSystem>();
        _input = _host.Scene.GetSystem<InputState>();
        _host.Step();
        if (!UpgradePanels) return;
        _panels = _host.Scene.FindObjectsOfType<PlayerUpgradePanel>();
        // 120 frames are two game seconds at 60 frames a second, enough for cards that redraw once
        // a second to have filled in their prices.
        _host.Step(120);
        // Stops the run if a card has no element, is hidden or has an empty price, since the
        // timings would then describe an interface without working cards.
        foreach (var p in _panels)
        {
            if (!_ui.TryGetElement(p.GetComponent<RectTransform>()!, out var e) || !e.Visible || p.priceText!.Value.Length == 0)
                throw new InvalidOperationException($"the upgrade panel {p.Name} is not shown with a price");
        }
        // The loop above passes on an empty list, so the count is what catches cards that were not
        // found at all.
        if (_panels.Count != 2) throw new InvalidOperationException($"{_panels.Count} upgrade panels shown, not 2");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Runs the two passes with a fixed 1/60 s step and without the rest of the frame, so game time
    /// does not advance between invocations.
    /// </summary>
    [Benchmark]
    public void LayoutAndCameras()
    {
        _cams.AfterLateUpdate(1f / 60f);
        _ui.AfterLateUpdate(1f / 60f);
    }

    /// <summary>A whole headless frame: the panels' redraw tasks wait (and once a second redraw) besides the layout.</summary>
    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>
    /// A press, a drag of 40 by 20 units and a release, with no frame stepped in between. Returning
    /// the pointer's state hands BenchmarkDotNet a result to consume, which keeps the work from
    /// being optimised away.
    /// </summary>
    [Benchmark]
    public bool PressAndRelease()
    {
        _input.PointerPressed(new Vector2(20, 700));
        _input.PointerMoved(new Vector2(60, 680));
        _input.PointerReleased(new Vector2(60, 680));
        return _input.Pointer.WentUp;
    }
}
