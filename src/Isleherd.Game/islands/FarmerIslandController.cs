using Isleherd.Engine;

/// <summary>An island's sowing plots, from which a farmer draws one at random.</summary>
public sealed class FarmerIslandController : Component
{
    /// <summary>The island's plots; a draw picks one of the first four.</summary>
    public List<GameObject> Areas = new();

    /// <summary>How many plots are sown or grown.</summary>
    public int activeCount
    {
        get
        {
            var n = 0;
            foreach (var area in Areas)
                if (area != null && area.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>Draws one of the first four plots: whether it is already active, where it is, and how many plots are active.</summary>
    public (bool, Transform, int) SellectArea()
    {
        var r = Random.Range(0, 4);
        // Too few plots: report the draw as taken, so that the farmer gives up this attempt.
        if (r >= Areas.Count || Areas[r] == null)
        {
            Log.Warning("ZELK : " + Name + " has fewer than four sowing plots");
            return (true, Transform, activeCount);
        }
        var area = Areas[r];
        return (area.ActiveSelf, area.Transform, activeCount);
    }
}
