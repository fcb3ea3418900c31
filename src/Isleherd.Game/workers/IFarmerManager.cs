using Isleherd.Engine;

/// <summary>
/// What the farmer panel needs to hire a farmer: the farmer's object template and the spot where new
/// farmers appear. The farmers' manager sets <see cref="Instance"/> to itself when it is created; until
/// then (or while it has no template or spot) the panel cannot hire and takes no gold.
/// </summary>
public interface IFarmerManager
{
    static IFarmerManager? Instance { get; set; }

    Template? farmerTemplate { get; }

    Transform? templatePos { get; }
}
