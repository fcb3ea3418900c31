namespace Isleherd.Engine.Navigation;

/// <summary>How hard an agent works to avoid others: None ignores agents and obstacles; higher levels weigh more neighbours.</summary>
public enum ObstacleAvoidanceType
{
    None,
    Low,
    Medium,
    Good,
    High,
}
