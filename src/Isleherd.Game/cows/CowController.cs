using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.UI;

namespace ZelkGames
{
    /// <summary>One cow: its state machine, the herd it follows, the patch it eats and its movement on the mesh.</summary>
    public sealed partial class CowController : Component
    {
        public int cowId;
        public CowStates state = CowStates.Wait;
        public CowAnimController anim = new();
        public GameObject? model;
        /// <summary>Model placements by level; index 0 is the node whose parent holds the models.</summary>
        public List<Transform> cowModels = new();
        public List<float> agentRadius = new();
        public GameObject? canvas;
        public Image? followerIndicator;
        public GameObject? breastIcon;
        public float _returnPlayerMaxDistance = 25f;
        public Grazing? followTo;
        public GrassController? grass;
        public CowData cowData = new();
        public CowManager? _manager;
        public NavMeshAgent? _agent;
        public GameTask? assignedCoroutine;
        public bool canTake = true;
        public float leftIdleTime = 3f;
        public bool isComingFromMilking;
        public bool lastMoveable = true;
        public bool numeratorWorking;

        public Grazing? GetFollowTo => followTo;
        public bool HasLeader => followTo != null;
        public CowData GetData => cowData;

        public void SetToFollow(Grazing herd) { }
        public bool SetToGraze(bool force) => false;
        public void CheckGrass(GrassController outGrass) { }
        public void SetToMilking() { }
        public void SetToBarn(Transform barn, bool setSpeed) { }
        public IEnumerator<Wait?> SetToRelease() { yield break; }
        public void MilkingEnded() { }
        public void Cool() { }
        public bool CanTakeLeader() => false;
        public void SetDestination(Vector3 target, float minDistance, Action? onEnd) { }
        public void HardlySetDestination(Vector3 target) { }
        public void Destinate(Vector3 target) { }
        public IEnumerator<Wait?> DestinateOnBarn(Vector3 point) { yield break; }
        public float DistanceToDestination() => 0f;
        public Vector3 PickRandomPoint(Vector3 center) => center;
        public void SetMoveable(bool enable, bool fromNumerator) { }
    }
}
