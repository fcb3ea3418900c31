using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-safefile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_write_makes_its_folder_when_it_is_missing_even_after_it_was_removed_and_leaves_only_the_file()
    {
        var path = Path.Combine(_dir, "Datas", "cowData_1.save");
        SafeFile.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));

        // The same file again once its folder went (removed by hand while the game runs), and replaced in place.
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        SafeFile.WriteAllBytes(path, [4, 5]);
        SafeFile.WriteAllBytes(path, [6]);
        Assert.Equal(new byte[] { 6 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { "cowData_1.save" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_cannot_make_its_folder_fails_and_leaves_nothing_behind()
    {
        Directory.CreateDirectory(_dir);
        // A file stands where the folder should be.
        File.WriteAllBytes(Path.Combine(_dir, "Datas"), [9]);
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllBytes(Path.Combine(_dir, "Datas", "cowData_1.save"), [1]));
        Assert.Equal(new[] { "Datas" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(_dir, "Datas")));
    }
}
