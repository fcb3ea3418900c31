using Isleherd.Game.State;
using ZelkGames;

/// <summary>Typed access to the island file.</summary>
public static class IslandDataSave
{
    /// <summary>Reading loads the island file (null when there is none or it could not be read, then it is set aside); writing saves it.</summary>
    public static IslandDatas? SaveLoad
    {
        get => SerializationManager.Load<IslandDatas>(SaveFileNames.Islands);
        set
        {
            if (value != null) SerializationManager.Save(SaveFileNames.Islands, value);
        }
    }
}
