namespace ZelkGames;

/// <summary>What a hired farmer is doing. <see cref="RandomMove"/> is kept for the saved numbering; nothing enters it.</summary>
public enum FarmerState
{
    Idle = 0,
    Sit = 1,
    Seeding = 2,
    Sow = 3,
    RandomMove = 4,
}
