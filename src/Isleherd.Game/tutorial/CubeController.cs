using Isleherd.Engine;

/// <summary>Something that belongs only to a game not yet begun (the welcome sign): gone once the tutorial has started.</summary>
public sealed class CubeController : Component
{
    protected override void Start()
    {
        if (Tutorail.tutorialCounter > 0) GameObject.SetActive(false);
    }
}
