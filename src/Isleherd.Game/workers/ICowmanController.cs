/// <summary>
/// What a shepherd's herd needs of its shepherd, found on the same object: whether he queues at the
/// barn for cows (his herd then leaves its cows alone) and whether he is out grazing (he then keeps
/// his hungry cows when he passes the farmyard). The shepherd tracks give him a new walking speed.
/// </summary>
public interface ICowmanController
{
    bool isGetinLine { get; }

    bool isGrazing { get; }

    /// <summary>Takes a new walking speed, in metres per second.</summary>
    void UpdateData(float speed);
}
