/*
 * Sets the Open or Close trigger on the animator of one stall's front or back door; both calls
 * share a lookup that logs and returns when the door or its animator is missing.
 */
using Isleherd.Engine;

/// <summary>The stalls' doors: door i of each list belongs to the stall whose door id is i.</summary>
public sealed class DoorAnimator : Component
{
    public const string OpenTrigger = "Open";
    public const string CloseTrigger = "Close";

    public List<GameObject> frontDoors = new();
    public List<GameObject> backDoors = new();

    private readonly LogOnce _log = new();

    public void FrountDoor(int doorId, bool open) => Send(frontDoors, "front", doorId, open);

    public void BackDoor(int doorId, bool open) => Send(backDoors, "back", doorId, open);

    private void Send(List<GameObject> doors, string which, int doorId, bool open)
    {
        // With four doors, ids 0 to 3 pass; -1 or 4 would make the indexer below throw.
        if (doorId < 0 || doorId >= doors.Count)
        {
            // Side and id form the key, so each missing door has its own.
            _log.Warning(which + doorId, $"ZELK : the barn has no {which} door {doorId}");
            return;
        }
        var animator = doors[doorId].GetComponent<Animator>();
        if (animator == null)
        {
            _log.Warning(which + " animator" + doorId, $"ZELK : {which} door {doorId} has no animator");
            return;
        }
        animator.SetTrigger(open ? OpenTrigger : CloseTrigger);
    }
}
