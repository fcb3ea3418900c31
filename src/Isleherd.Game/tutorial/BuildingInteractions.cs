using Isleherd.Engine;
using Isleherd.Engine.Physics;

/// <summary>
/// The zone beside a building where its buy buttons show: when the herdsman walks in, its panel group
/// appears; when he walks out, every panel of the building goes.
/// </summary>
public sealed class BuildingInteractions : Component, ITriggerHandler
{
    public const string PlayerTag = SceneTags.Player;

    public GameObject? openPanel;
    public GameObject[] passivePanels = [];

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != PlayerTag || openPanel == null || openPanel.ActiveSelf) return;
        openPanel.SetActive(true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != PlayerTag) return;
        foreach (var panel in passivePanels) panel?.SetActive(false);
    }
}
