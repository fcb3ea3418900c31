using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Tutorial;

/// <summary>
/// The milk tank, the barn, the market, the houses and the trees stay drawn in every frame of a seeded
/// career: nothing switches their parts off or hides them whole, the view clearer only thins them to its dither.
/// </summary>
public sealed class BuildingsDrawnTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-drawn-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Through_ten_minutes_of_autoplay_every_part_of_every_building_is_drawn_in_every_frame()
    {
        using var host = new HeadlessHost(_folder, 5, scenes: GameScenes.CreateCatalog());
        host.LoadScene(GameScenes.StartUp);
        var pilot = new Autopilot();
        List<(GameObject Root, MeshRenderer Part)>? parts = null;
        int faded = 0, frames = 0;
        for (var i = 0; i < 10 * 60 * 60; i++)
        {
            if (host.Loop.ActiveScene is { } s) pilot.Drive(s);
            host.Step();
            if (host.Loop.ActiveScene is not { BuildIndex: GameScenes.Game } scene) continue;
            // The parts that could hide him (as the clearer tests them: not bottles on a shelf), as built.
            parts ??= scene.FindObjectOfType<ViewClearer>()!.Listed
                .SelectMany(root => root.GetComponentsInChildren<MeshRenderer>().Where(p => p.IsActiveAndEnabled && p.Mesh != null && Largest(p) >= ViewClearer.SmallestBlocker).Select(p => (root, p)))
                .ToList();
            Assert.Contains(parts, p => p.Root.Name.Contains("Tank", StringComparison.OrdinalIgnoreCase));
            frames++;
            var thinned = false;
            foreach (var (root, part) in parts)
            {
                Assert.True(root.ActiveInHierarchy, $"{root.Name} hidden at {host.Time.TimeAsDouble:0.00} s");
                Assert.True(part.IsActiveAndEnabled, $"{root.Name}'s {part.GameObject.Name} switched off at {host.Time.TimeAsDouble:0.00} s");
                Assert.True(part.Coverage >= ViewClearer.FadedCoverage - 1e-4f, $"{root.Name}'s {part.GameObject.Name} drawn at {part.Coverage} at {host.Time.TimeAsDouble:0.00} s");
                thinned |= part.Coverage < 1f;
            }
            if (thinned) faded++;
        }
        // Not a run in which nothing ever stood in the way.
        Assert.True(faded > 0 && faded < frames, $"something was thinned in {faded} of {frames} frames");
    }

    private static float Largest(MeshRenderer part)
    {
        var b = part.Mesh!.Bounds.Transformed(part.Transform.LocalToWorld);
        var size = b.Max - b.Min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }
}
