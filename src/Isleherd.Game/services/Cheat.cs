using Isleherd.Engine;

/// <summary>Debug buttons (shown with --debug): gold, tank milk and carried milk at a press.</summary>
public sealed class Cheat : Component
{
    public void Add_Gold() => SaveAndLoadManager.Gold += 10000;

    /// <summary>One unit into the milk tank, which shows it.</summary>
    public void Add_Milk() => SaveAndLoadManager.Milk += 1;

    /// <summary>One unit on the carried count only: no bottle is put on his back.</summary>
    public void Add_LoadedMilk() => SaveAndLoadManager.PlayerLoadedMilk += 1;
}
