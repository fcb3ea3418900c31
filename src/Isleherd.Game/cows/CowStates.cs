namespace ZelkGames;

/// <summary>A cow's state; <see cref="Wander"/> is never entered.</summary>
public enum CowStates
{
    Wait = 0,
    Wander = 1,
    Follow = 2,
    Graze = 3,
    Milking = 4,
    Barn = 5,
}
