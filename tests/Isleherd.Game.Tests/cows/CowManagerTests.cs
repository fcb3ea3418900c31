/*
 * Checks which grass patch CowManager picks for a cow, how a used patch leaves the herd's list,
 * and that the manager's static instance ends with its scene. Load builds the manager, herd, cow,
 * plots and patches, then fills the herd's temporaryGrassList. The tests call the manager directly
 * and run no frames. xUnit creates a new object for each test case, so the host and the fields are
 * not shared between cases.
 */
using System.Numerics;
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

public sealed class CowManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5, frameTime: 0.1f);
    /// <summary>
    /// These fields are null until Load has run, so a test must call it first.
    /// </summary>
    private CowManager _manager = null!;
    private Grazing _herd = null!;
    private CowController _cow = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>Patches in list order, each at its distance from the cow along x, each in its own plot (or none).</summary>
    private List<GrassController> Load(params (float Distance, int CowsInPlot, bool Sowing, bool HasPlot)[] patches)
    {
        var list = new List<GrassController>();
        _host.LoadScene(s =>
        {
            _manager = s.CreateObject("Managers").AddComponent<CowManager>();
            _herd = s.CreateObject("Leader").AddComponent<Grazing>();
            _cow = s.CreateObject("Cow").AddComponent(new CowController { cowId = 1 });
            // The cow and the patches share z = 5, so the distance between them is the x offset
            // alone.
            _cow.Transform.Position = new Vector3(0, 0, 5);
            for (var i = 0; i < patches.Length; i++)
            {
                var (distance, cows, sowing, hasPlot) = patches[i];
                Transform parent = null!;
                if (hasPlot)
                {
                    var plot = s.CreateObject($"Plot {i}").AddComponent(new Planting { isOnSowing = sowing });
                    // Only the number of entries matters here, so cows that belong to no scene are
                    // enough to fill a plot.
                    for (var c = 0; c < cows; c++) plot._cows.Add(new CowController());
                    parent = plot.Transform;
                }
                var patch = s.CreateObject("N_Grass", hasPlot ? parent : null);
                // Alternate sides, so equal distances are not equal positions.
                patch.Transform.Position = new Vector3(i % 2 == 0 ? distance : -distance, 0, 5);
                list.Add(patch.AddComponent(new GrassController()));
            }
        });
        // The list keeps the order of the arguments, and that order decides ties.
        _herd.temporaryGrassList.AddRange(list);
        return list;
    }

    [Theory]
    [InlineData(0, false, 1)] // equal distances keep the list order: B before C
    [InlineData(2, false, 1)] // a plot with two cows admits a third
    [InlineData(3, false, 2)] // but not a fourth
    [InlineData(0, true, 2)]  // nor while it is sown
    public void The_cow_gets_the_nearest_patch_whose_plot_has_room_and_is_not_being_sown(int cowsInB, bool bSown, int expected)
    {
        // A stands at x = 4, B at -2 and C at 2. B and C tie at distance 2, so C wins only when
        // B's plot is refused.
        var patches = Load((4f, 0, false, true), (2f, cowsInB, bSown, true), (2f, 0, false, true));
        Assert.Same(patches[expected], _manager.GetClosestGrass(_herd, _cow));
    }

    [Fact]
    public void No_patch_is_chosen_when_every_plot_is_full_or_sown_or_the_herd_knows_no_grass()
    {
        // One plot is full but not sown and the other is empty but sown, so either rule alone must
        // refuse a patch.
        Load((1f, 3, false, true), (2f, 0, true, true));
        Assert.Null(_manager.GetClosestGrass(_herd, _cow));
        _herd.temporaryGrassList.Clear();
        Assert.Null(_manager.GetClosestGrass(_herd, _cow));
    }

    [Fact]
    public void A_patch_outside_any_plot_has_no_cow_limit()
    {
        // The patch at 3 is nearer but its plot is full, so the one at 5 with no plot above it is
        // chosen.
        var patches = Load((3f, 3, false, true), (5f, 0, false, false));
        Assert.Same(patches[1], _manager.GetClosestGrass(_herd, _cow));
    }

    [Fact]
    public void A_used_patch_leaves_the_herds_grass_so_the_next_cow_chooses_another()
    {
        var patches = Load((1f, 0, false, true), (2f, 0, false, true));
        var first = _manager.GetClosestGrass(_herd, _cow)!;
        // Choosing a patch does not remove it. Without this call the next cow would be given the
        // same one.
        _manager.GrassUsed(_herd, first);
        Assert.Same(patches[1], _manager.GetClosestGrass(_herd, _cow));
        Assert.Equal([patches[1]], _herd.temporaryGrassList);
    }

    [Fact]
    public void The_registry_is_the_single_instance_while_its_scene_lives()
    {
        Load();
        Assert.Same(_manager, CowManager.Instance);
        // Loading an empty scene ends the manager's scene, and the static reference must become
        // null with it.
        _host.LoadScene(_ => { });
        Assert.Null(CowManager.Instance);
    }
}
