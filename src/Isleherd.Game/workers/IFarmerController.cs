using Isleherd.Engine.Navigation;

/// <summary>What the farmer tracks need of a hired farmer, found by a scene search: the agent whose speed a speed step sets.</summary>
public interface IFarmerController
{
    NavMeshAgent? agent { get; }
}
