using Isleherd.Engine;
using ZelkGames;

/// <summary>Marks the patch a cow's mouth aims at; it only finds its cow and does nothing else while the game runs.</summary>
public sealed class EatGrass : Component
{
    public GameObject? targetGrass;
    public CowController? cow;

    protected override void Awake() => cow = GetComponentInParent<CowController>(true);
}
