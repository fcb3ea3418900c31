namespace Isleherd.Engine.Navigation;

/// <summary>How far a planned path gets: to the goal, to the reachable point closest to it, or nowhere.</summary>
public enum PathStatus
{
    Complete,
    Partial,
    Invalid,
}
