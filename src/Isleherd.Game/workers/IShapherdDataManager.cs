/// <summary>
/// What a shepherd's herd needs of the shepherds' upgrade tracks: the current herd-capacity row, shown
/// in its count text. The manager sets <see cref="Instance"/> to itself when it is created and clears
/// it when it goes.
/// </summary>
public interface IShapherdDataManager
{
    static IShapherdDataManager? Instance { get; set; }

    CowCapacity currentCowCapacity { get; }
}
