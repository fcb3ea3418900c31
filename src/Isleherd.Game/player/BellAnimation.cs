using Isleherd.Engine;

/// <summary>
/// The bell in the herdsman's hand. The bell clip's events show it and, at its end, hide it again and
/// let the herdsman walk on.
/// </summary>
public sealed class BellAnimation : Component, IAnimationEventReceiver
{
    public GameObject? ball;

    public void BallActiv()
    {
        if (ball == null)
        {
            Log.Warning("ZELK : the herdsman's bell has no object to show");
            return;
        }
        ball.SetActive(true);
    }

    public void BallPasive()
    {
        ball?.SetActive(false);
        var move = GetComponentInParent<MovePlayer>();
        if (move == null)
        {
            Log.Warning("ZELK : the bell found no herdsman to release");
            return;
        }
        move.stop = false;
    }

    public void OnAnimationEvent(string name)
    {
        switch (name)
        {
            case nameof(BallActiv): BallActiv(); break;
            case nameof(BallPasive): BallPasive(); break;
        }
    }
}
