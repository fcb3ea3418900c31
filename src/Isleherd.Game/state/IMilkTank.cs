/// <summary>
/// What the game state store needs of the milk tank: to hear that the tank's milk was written. The
/// tank sets <see cref="Instance"/> to itself when it is created and clears it when it goes; until
/// then a write of the milk only stores the value.
/// </summary>
public interface IMilkTank
{
    static IMilkTank? Instance { get; set; }

    void OnMilkChanged();
}
