/*
 * Runs the save reader over mutated files under fixed seeds, and over the untouched corpus.
 */
using Isleherd.Bench;

namespace Isleherd.Game.Tests.State;

public class SaveFileFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Mutated_files_fail_only_as_load_failures_within_the_allocation_cap(int seed)
    {
        var result = SaveFileFuzz.Run(seed, 0, 400);

        Assert.Empty(result.Faults);
        Assert.True(result.Accepted < result.Inputs, "the mutator produced no damaged files");
    }

    [Fact]
    public void Every_unmutated_file_reads()
    {
        // A fault message wins. Without one, a refused file turns into "refused", so null means
        // the file was accepted.
        foreach (var bytes in SaveFileMutator.Corpus)
            Assert.Null(SaveFileFuzz.Check(bytes, out var accepted, out _) ?? (accepted ? null : "refused"));
    }
}
