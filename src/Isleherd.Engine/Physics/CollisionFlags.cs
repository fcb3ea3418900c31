namespace Isleherd.Engine.Physics;

/// <summary>Which sides of a character controller touched solid volumes during a move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
