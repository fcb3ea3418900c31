using Isleherd.Engine;

/// <summary>Decides which corner plot of an island starts out grown; the scene builder runs it when it lays out the island.</summary>
public sealed class IslandCustomEdit : Component
{
    public Qorner selectQorner = Qorner.Close;
    /// <summary>The plots of the corner tiles in the island's tile order: right-up, right-down, left-down, left-up.</summary>
    public List<GameObject> cornerPlots = new();

    /// <summary>Every corner plot inactive and not renewable, except the selected one, which is active and renewable.</summary>
    public void SetFarmLand()
    {
        foreach (var corner in new[] { Qorner.LeftUp, Qorner.LeftDown, Qorner.RightUp, Qorner.RightDown })
        {
            var plot = PlotOf(corner);
            if (plot == null) continue;
            plot.SetActive(false);
            SetRenewable(plot, false);
        }
        if (selectQorner == Qorner.Close) return;
        var chosen = PlotOf(selectQorner);
        if (chosen == null) return;
        chosen.SetActive(true);
        SetRenewable(chosen, true);
    }

    private GameObject? PlotOf(Qorner corner)
    {
        var index = corner switch
        {
            Qorner.RightUp => 0,
            Qorner.RightDown => 1,
            Qorner.LeftDown => 2,
            Qorner.LeftUp => 3,
            _ => -1,
        };
        return index >= 0 && index < cornerPlots.Count ? cornerPlots[index] : null;
    }

    private static void SetRenewable(GameObject plot, bool renewable)
    {
        foreach (var child in plot.Transform.Children)
        {
            var patch = child.GameObject.GetComponent<GrassController>();
            if (patch != null) patch.data.renewable = renewable;
        }
    }
}
