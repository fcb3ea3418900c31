using Isleherd.Game.State;

namespace ZelkGames;

/// <summary>Reads and writes one cow's record in its own save file, "cowData_" and the cow's id.</summary>
public static class CowSaver
{
    public static void SaveData(CowController cow) => SerializationManager.Save(SaveFileNames.Cow(cow.cowId), cow.cowData);

    public static CowData? LoadData(CowController cow) => SerializationManager.Load<CowData>(SaveFileNames.Cow(cow.cowId));
}
