/// <summary>The tracks of a worker panel and its manager: hire, walking speed, and the third track (sowing or herd capacity).</summary>
public enum ButtonType
{
    Buy = 0,
    SpeedUp = 1,
    Capacity = 2,
}
