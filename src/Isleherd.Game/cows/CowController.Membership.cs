using Isleherd.Engine;
using Isleherd.Engine.Navigation;

namespace ZelkGames;

// Where a cow joins and leaves the lists that name it: the registry's, its herd's followers, the barn pen,
// the places of the milking line, its island's grazers and its sowing plot's. Every write of those lists is made here,
// so that they agree with the cow's own fields (followTo, _island, _plot) and its state; the methods that
// leaders, the barn and the plots offer to others (AddFollowerCow, RemoveCow, AddCow) call these.
public sealed partial class CowController
{
    /// <summary>The island whose grazers list the cow: the island of the patch it grazes, until it stops grazing.</summary>
    private IslandController? _island;
    /// <summary>The sowing plot the grazing cow is registered on, whatever patch it is headed for now.</summary>
    private Planting? _plot;

    // ---- Registry -------------------------------------------------------------------------

    /// <summary>Lists the cow with the registry; every enabling registers again, and the registry keeps what it is given.</summary>
    private void Register(CowManager registry) => registry.cows.Add(this);

    /// <summary>Lists the cow among those found under an island when it received its record.</summary>
    internal void ListLoaded(CowManager registry) => registry.loadedCows.Add(this);

    // ---- Herd -----------------------------------------------------------------------------

    /// <summary>Takes the cow into <paramref name="herd"/>: listed at the end, then following it, and off the pen list.</summary>
    internal void JoinHerd(Grazing herd)
    {
        ListIn(herd);
        FollowOffThePen(herd);
    }

    /// <summary>Follows <paramref name="herd"/>, whose list names the cow already, and leaves the pen list.</summary>
    internal void FollowOffThePen(Grazing herd)
    {
        // Leaving the pen's state takes the cow off the pen list; one listed there in another state leaves it here.
        var penState = state == CowStates.Barn;
        SetToFollow(herd);
        if (!penState) LeavePen(MilkyHouseManager.Instance);
    }

    /// <summary>Lists the cow at the end of <paramref name="herd"/>'s followers and rewrites its count; false when it was listed already.</summary>
    internal bool ListIn(Grazing herd)
    {
        if (herd.followerCows.Contains(this)) return false;
        herd.followerCows.Add(this);
        herd.SetCowText(-1, -1);
        return true;
    }

    /// <summary>Strikes every entry of the cow from <paramref name="herd"/>'s followers; the count is rewritten unless the caller does it once for many.</summary>
    internal void Unlist(Grazing herd, bool rewriteText)
    {
        var cows = herd.followerCows;
        for (var i = cows.Count - 1; i >= 0; i--)
            if (cows[i] == this) cows.RemoveAt(i);
        if (rewriteText) herd.SetCowText(-1, -1);
    }

    /// <summary>Leaves the leader's herd, if it has one.</summary>
    private void LeaveHerd(bool rewriteText)
    {
        var herd = followTo;
        if (herd == null) return;
        Unlist(herd, rewriteText);
        followTo = null;
    }

    // ---- Pen --------------------------------------------------------------------------------

    /// <summary>Lists the cow in <paramref name="barn"/>'s pen, once.</summary>
    internal void JoinPen(MilkyHouseManager barn)
    {
        if (!barn.cowsInBarn.Contains(this)) barn.cowsInBarn.Add(this);
    }

    internal void LeavePen(MilkyHouseManager? barn) => barn?.cowsInBarn.Remove(this);

    // ---- Milking line ---------------------------------------------------------------------------

    /// <summary>The cow holds <paramref name="place"/> of the milking line; the place stands solid for walkers while held.</summary>
    internal void TakePlace(MilkyHouseCowLineData place)
    {
        place.cowController = this;
        Solid(place, true);
    }

    /// <summary>Gives <paramref name="place"/> back if the cow holds it.</summary>
    internal void LeavePlace(MilkyHouseCowLineData place)
    {
        if (place.cowController == this) FreePlace(place);
    }

    /// <summary>Frees <paramref name="place"/> whoever holds it: the approach point is marked by every arriving cow.</summary>
    internal static void FreePlace(MilkyHouseCowLineData place)
    {
        place.cowController = null;
        Solid(place, false);
    }

    // The places of the line carry a body (the approach point none) that walkers keep out of.
    private static void Solid(MilkyHouseCowLineData place, bool on)
    {
        if (place.point?.GameObject.GetComponent<NavMeshObstacle>() is { } body && body.Enabled != on) body.Enabled = on;
    }

    // ---- Island ---------------------------------------------------------------------------------

    /// <summary>Lists the cow among <paramref name="island"/>'s grazers, leaving the island it grazed on before.</summary>
    private void JoinIsland(IslandController? island)
    {
        if (_island != island) LeaveIsland();
        _island = island;
        if (island != null && !island.assignedCows.Contains(this)) island.assignedCows.Add(this);
    }

    /// <summary>Leaves the island's grazers; true when the cow was listed there.</summary>
    private bool LeaveIsland()
    {
        var island = _island;
        _island = null;
        return island != null && island.assignedCows.Remove(this);
    }

    // ---- Plot -----------------------------------------------------------------------------------

    /// <summary>Registers the cow on <paramref name="plot"/> for this meal.</summary>
    private void JoinPlot(Planting? plot)
    {
        plot?.AddCow(this);
        _plot = plot;
    }

    private void LeavePlot()
    {
        _plot?.RemoveCow(this);
        _plot = null;
    }

    /// <summary>Lists the cow on <paramref name="plot"/>, once.</summary>
    internal void ListOn(Planting plot)
    {
        if (!plot._cows.Contains(this)) plot._cows.Add(this);
    }

    internal void UnlistFrom(Planting plot) => plot._cows.Remove(this);
}

/// <summary>
/// Whether the lists that name cows agree, for checks from outside: a cow is in one herd at most and once,
/// never in a herd and in the pen, once in the pen and only in the pen's state; it holds line places only
/// while in the line, never two that are not side by side; an island's grazers and a plot's cows graze.
/// Its sets are kept, so a check makes no garbage.
/// </summary>
public sealed class CowListsCheck
{
    private readonly HashSet<CowController> _inHerds = new(), _inPen = new();

    public void Check(List<Grazing> herds, MilkyHouseManager? barn, List<IslandController>? islands, List<Planting> plots, Action<string> violation)
    {
        _inHerds.Clear();
        _inPen.Clear();
        foreach (var herd in herds)
            foreach (var cow in herd.followerCows)
                if (!_inHerds.Add(cow)) violation($"{cow.Name} is in two herds, or twice in {herd.Name}'s");
        if (islands != null) Grazers(islands, i => i.assignedCows, "on the grazers of", violation);
        Grazers(plots, p => p._cows, "on the plot", violation);
        if (barn == null) return;
        foreach (var cow in barn.cowsInBarn)
        {
            if (!_inPen.Add(cow)) violation($"{cow.Name} is listed twice in the barn pen");
            if (_inHerds.Contains(cow)) violation($"{cow.Name} is in a herd and in the barn pen");
            else if (cow.state != CowStates.Barn) violation($"{cow.Name} is in the barn pen but in {cow.state}");
        }
        // A cow holds the place it stands on and, while it steps, the one ahead; the approach point is
        // marked by every arriving cow and is left out.
        var points = barn.points;
        var line = Math.Min(points.Count, MilkyHouseManager.ApproachPoint);
        for (var i = 0; i < line; i++)
        {
            var cow = points[i].cowController;
            if (cow == null) continue;
            if (cow.state != CowStates.Milking) violation($"{cow.Name} holds line point {i} but is in {cow.state}, not in the line");
            for (var j = i + 2; j < line; j++)
                if (points[j].cowController == cow) violation($"{cow.Name} holds line points {i} and {j}");
        }
    }

    private static void Grazers<T>(List<T> owners, Func<T, List<CowController>> list, string where, Action<string> violation) where T : Component
    {
        foreach (var owner in owners)
            foreach (var cow in list(owner))
                if (cow.state != CowStates.Graze) violation($"{cow.Name} is {where} {owner.Name} but in {cow.state}");
    }
}
