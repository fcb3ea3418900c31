using Isleherd.Engine;
using Isleherd.Engine.Rendering;

/// <summary>
/// One grass patch. Blend shape 0 of its tufts is the eaten amount (0 full, 100 eaten). A renewable
/// patch vanishes when eaten and grows back 100 s later; a sown one waits for its plot to be sown again.
/// </summary>
public sealed class GrassController : Component
{
    // Made once: turning a method into a delegate at each call would make a new one each time.
    private Action? _cancelor;
    private readonly List<ParticleSystem> _effects = new();
    // The grow tween's getter and setter, made once: a patch grows back every time it is shown again.
    private Func<float>? _eaten;
    private Action<float>? _eat;

    private const float GrowBackSeconds = 2f;
    private const float SownGrowSeconds = 3f;
    private const float BiteResetSeconds = 1f;

    public CoveredGrassData data = new();
    /// <summary>The look a sown (non-renewable) patch takes each time it is enabled.</summary>
    public List<Material> materials = new();
    public ParticleSystem? eatingEffect_Fbx;

    private SkinnedMeshRenderer[] _tufts = [];
    private Tween _grow;

    /// <summary>The island this patch lies on.</summary>
    public IslandController? IslandController => GetComponentInParent<IslandController>(true);

    /// <summary>The sowing plot this patch belongs to, if any.</summary>
    public Planting? GetPlanting => GetComponentInParent<Planting>(true);

    /// <summary>At least half eaten: the patch looks eaten, and no herd is led to it for a meal.</summary>
    public bool LooksEaten => EatenAmount >= HalfEaten;

    /// <summary>The eaten amount from which a patch looks eaten.</summary>
    public const float HalfEaten = 50f;

    /// <summary>How much of the patch is eaten, 0 to 100; read from the first tuft, written to all of them.</summary>
    public float EatenAmount
    {
        get => _tufts.Length == 0 ? 0f : _tufts[0].GetBlendShapeWeight(0);
        set
        {
            foreach (var t in _tufts) t.SetBlendShapeWeight(0, value);
        }
    }

    protected override void Awake() => _tufts = GetComponentsInChildren<SkinnedMeshRenderer>(true).ToArray();

    protected override void OnEnable()
    {
        var planting = GetPlanting;
        var sowing = planting is { isOnSowing: true };
        if (planting != null)
        {
            if (sowing) StartTask(SowingWait(planting), "sowing wait");
            else Refresh();
        }
        else if (!data.isSellected) Refresh();

        if (data.renewable)
        {
            // While its plot is sown the patch lies flat; growing in now would undo that.
            if (!sowing && EatenAmount > 0f) GrowTo(0f, GrowBackSeconds);
        }
        else
        {
            if (materials.Count > 0)
                for (var i = 0; i < _tufts.Length; i++) _tufts[i].Material = materials[i % materials.Count];
            if (planting != null && !planting.Grass.Contains(GameObject)) planting.Grass.Add(GameObject);
        }
    }

    protected override void OnDisable()
    {
        // Switched off for any reason (eaten, its plot or island hidden): no herd may send a cow to it.
        ZelkGames.CowManager.Instance?.PatchGone(this);
        var island = IslandController;
        if (!data.renewable)
        {
            // An eaten sown patch is not ready any more: left listed, a cow would graze where nothing
            // grows and the island would look sown enough to the farmers. Sowing lists it again.
            island?.coveredGrass.Remove(this);
            return;
        }
        _grow.Kill();
        if (island != null)
        {
            island.coveredGrass.Remove(this);
            // Only a patch that was itself put away grows back; when its plot, its island or the
            // whole scene goes, the patch stays switched on and comes back with them.
            if (!GameObject.ActiveSelf && island.IsActiveAndEnabled) island.RefreshGrass(GameObject);
        }
        EatenAmount = 100f;
    }

    /// <summary>One bite: shows <paramref name="leftTime"/> eaten (0 to 100); the patch looks full again a second after the last bite.</summary>
    public void GrassRate(float leftTime, float totalTime)
    {
        // A bite wins over a patch still growing in.
        _grow.Kill();
        EatenAmount = leftTime;
        if (eatingEffect_Fbx != null)
        {
            // Found anew each bite (one may have been switched off), into a list kept for it.
            eatingEffect_Fbx.GetComponentsInChildren(_effects);
            foreach (var effect in _effects) effect.Play();
        }
        // A delayed call, not a task: one comes with every bite, and a task each would make garbage every
        // frame a herd grazes; it also puts a hidden sown patch's look right, for when its plot shows it again.
        CancelInvoke(nameof(Cancelor));
        Invoke(_cancelor ??= Cancelor, BiteResetSeconds);
    }

    /// <summary>The patch has been eaten up and vanishes.</summary>
    public void Completed()
    {
        CancelInvoke(nameof(Cancelor));
        GameObject.SetActive(false);
    }

    /// <summary>Puts the patch on its island's ready list.</summary>
    public void Refresh() => IslandController?.AddTheGrass(this);

    /// <summary>A farmer has sown this patch's plot: the patch grows in from flat.</summary>
    public void SetDigging()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        EatenAmount = 100f;
        GrowTo(0f, SownGrowSeconds);
    }

    private void Cancelor() => EatenAmount = 0f;

    private void GrowTo(float amount, float seconds)
    {
        _grow.Kill();
        _grow = this.TweenFloat(_eaten ??= () => EatenAmount, _eat ??= v => EatenAmount = v, amount, seconds);
    }

    private IEnumerator<Wait?> SowingWait(Planting planting)
    {
        _grow.Kill();
        EatenAmount = 100f;
        while (planting.isOnSowing) yield return Wait.NextFrame;
        EatenAmount = 0f;
        var island = IslandController;
        if (GameObject.ActiveInHierarchy && island != null && !island.coveredGrass.Contains(this)) island.AddTheGrass(this);
    }
}
