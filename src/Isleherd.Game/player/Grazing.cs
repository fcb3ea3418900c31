using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;

namespace ZelkGames
{
    /// <summary>A herd: the cows that follow one leader, the grass in its reach, and its farmyard flag.</summary>
    public sealed class Grazing : Component
    {
        public bool isPlayer;
        public List<CowController> followerCows = new();
        public bool isInStaticArea;
        public string? cowIndicator;
        public List<GrassController> temporaryGrassList = new();
        public int _minCowCont;
        public int _maxCowCount;
        public int lastAssignedMaxCount;
        public TextLabel? _text;

        public List<GrassController> GetGrassAreas => temporaryGrassList;

        public void SetCowText(int cowCount, int maxCount) { }
        public void RefreshIndıcator() { }
        public void AddFollowerCow(CowController cow) { }
        public void RemoveCow(CowController cow) { }
        public void Trigger_Grass(Collider volume) { }
        public void Trigger_Exit_Grass(Collider volume) { }
        public void IslandaDedector(Collider volume) { }
        public void CheckGrassToEat() { }
        public void Entered_StaticArea() { }
        public void Exited_StaticArea() { }
    }
}
