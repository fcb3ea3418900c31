/// <summary>
/// What the herdsman needs of the milk stack on his back: whether it holds milk (for his idle pose) and
/// sending every bottle back to the tank. The stack sets <see cref="Instance"/> to itself when it is
/// created and clears it when it goes; until then the herdsman carries nothing.
/// </summary>
public interface IPlayerStacking
{
    static IPlayerStacking? Instance { get; set; }

    /// <summary>Any stack holds at least one bottle.</summary>
    bool hasMilk { get; }

    /// <summary>Returns every carried bottle to the milk tank.</summary>
    void RemoveAllMilks();
}
