namespace ZelkGames;

public partial class CowController
{
    /// <summary>Loads the saved record; true when there was one, otherwise the current record is saved as the cow's first.</summary>
    public bool SetDatas() => false;

    /// <summary>Raises the cow one level: effects, the level-up panel, the save and the new model.</summary>
    public void UpgradeLevel() { }

    /// <summary>Swaps the shown model for the pooled model of the cow's level.</summary>
    public void SellectCowModel() { }
}
