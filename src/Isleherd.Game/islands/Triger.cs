using Isleherd.Engine;

/// <summary>An unlock marker: swaps its locked look for the open one once the player has reached enough islands.</summary>
public sealed class Triger : Component, IUpdatable
{
    /// <summary>Island records from which the marker shows open.</summary>
    public int targetLevel;
    public GameObject? open;
    public GameObject? locked;

    protected override void Start() => CheckLevel();

    public void Update()
    {
        if (locked is { ActiveSelf: true }) CheckLevel();
    }

    private void CheckLevel()
    {
        var registry = IslandManager.instance;
        if (registry == null || registry.islandData.Count < targetLevel) return;
        open?.SetActive(true);
        locked?.SetActive(false);
    }
}
