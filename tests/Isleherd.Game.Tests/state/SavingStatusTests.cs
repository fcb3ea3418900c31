using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.State;

/// <summary>While saves fail, the status says why (the window shows it); a save that goes through again clears it.</summary>
public sealed class SavingStatusTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_save_the_folder_refuses_is_reported_until_one_goes_through_again()
    {
        _host.LoadScene(_ => { });
        Assert.Null(SavingStatus.Problem);
        // A plain file where the save folder should be: every save fails until it is gone.
        var saves = DataFolder.Combine(SerializationManager.FolderName);
        if (Directory.Exists(saves)) Directory.Delete(saves, true);
        File.WriteAllText(saves, "in the way");
        SerializationManager.Save(SaveFileNames.CowPrefix + "1", new CowData { level = 2 });
        SaveWriter.Flush();
        _host.Step(2);
        Assert.Contains("'cowData_1' could not be written", SavingStatus.Problem);

        File.Delete(saves);
        SerializationManager.Save(SaveFileNames.CowPrefix + "1", new CowData { level = 2 });
        SaveWriter.Flush();
        _host.Step(2);
        Assert.Null(SavingStatus.Problem);

        DataFolder.IsReadOnly = true;
        Assert.Equal("the data folder takes no files", SavingStatus.Problem);
        DataFolder.IsReadOnly = false;
    }
}
