using Isleherd.Engine;
using ZelkGames;

/// <summary>The arrow over a cow nobody has taken yet; once the cow has been taken or in the barn it never shows again.</summary>
public sealed class ArrowController : Component, IUpdatable
{
    public GameObject? arrow;

    private CowController? _cow;

    protected override void Awake() => _cow = GetComponent<CowController>();

    public void Update()
    {
        _cow ??= GetComponent<CowController>();
        if (_cow == null) return;
        var data = _cow.GetData;
        if (arrow != null && !data.forArrow && _cow.state != CowStates.Barn)
        {
            if (!arrow.ActiveSelf) arrow.SetActive(true);
            return;
        }
        if (arrow != null && arrow.ActiveSelf) arrow.SetActive(false);
        data.forArrow = true;
    }
}
