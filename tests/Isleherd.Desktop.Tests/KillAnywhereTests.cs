/*
 * Starts the built game, kills it and restarts it through KillAnywhere, then reads the problems
 * and rounds it recorded. The data folder is new for each test and is deleted afterwards.
 */
using Isleherd.Bench;

namespace Isleherd.Desktop.Tests;

public sealed class KillAnywhereTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_real_game_killed_at_random_moments_and_restarted_keeps_every_file_readable_and_loses_no_progress()
    {
        var executable = Path.Combine(AppContext.BaseDirectory, "isleherd.dll");
        // The fixed seed goes to the kill harness, not directly to the game's options.
        var run = new KillAnywhere(executable, _dir, seed: 19);

        run.Run(kills: 4);

        Assert.Empty(run.Problems);
        Assert.Equal(4, run.Rounds.Count);
        // The runs played: the cows they met have their records on disk, and those were compared.
        var last = run.Rounds[^1].Check;
        // Without this, a run that saved nothing could pass, as there would be nothing to lose.
        Assert.Contains(last.Progress.Keys, k => k.StartsWith("cow:", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_dir, "isleherd.log")));
    }
}
