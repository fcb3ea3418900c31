using Isleherd.Engine;
using Isleherd.Engine.Physics;

/// <summary>
/// A wall segment along an island's edge. It counts the objects its volume touches (never the
/// herdsman) and switches itself off for good once it touches two at a time, as where the grounds of
/// two bought islands meet.
/// </summary>
public sealed class WallController : Component, ITriggerHandler
{
    private const string PlayerTag = SceneTags.Player;

    /// <summary>Log the name of every object that enters.</summary>
    public bool doDebug;
    /// <summary>The objects other than the herdsman that touch the wall now.</summary>
    public List<GameObject> connectedOnj = new();
    /// <summary>The parent remembered while the wall stands apart during its island's rise.</summary>
    public Transform? defaultParent;

    protected override void OnEnable() => connectedOnj.Clear();

    public void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.Tag != PlayerTag && !connectedOnj.Contains(go)) connectedOnj.Add(go);
        if (doDebug) Log.Info(go.Name);
        CheckSelf();
    }

    public void OnTriggerExit(Collider other)
    {
        connectedOnj.Remove(other.GameObject);
        CheckSelf();
    }

    // Nothing turns a wall on again: two islands that have met stay open to each other.
    private void CheckSelf()
    {
        if (connectedOnj.Count > 1) GameObject.SetActive(false);
    }

    /// <summary>True: remember the parent and stand at the scene root, keeping the placement; false: go back under it.</summary>
    public void ChangeParent(bool toNull)
    {
        if (toNull)
        {
            defaultParent = Transform.Parent;
            Transform.SetParent(null, worldPositionStays: true);
        }
        else
        {
            Transform.SetParent(defaultParent, worldPositionStays: true);
        }
    }
}
