using Isleherd.Engine;

/// <summary>
/// What the shepherd panel and tracks need of the shepherds' manager: the shepherd's object template,
/// the spot where new shepherds appear, and the shepherds authored into the scene's list (a speed step
/// reaches them at once). The manager sets <see cref="Instance"/> to itself when it is created; until
/// then the panel cannot hire and takes no gold, and speed steps reach no one.
/// </summary>
public interface IShapherdManager
{
    static IShapherdManager? Instance { get; set; }

    Template? shaphardTemplate { get; }

    Transform? templatePos { get; }

    List<GameObject> staffs { get; }
}
