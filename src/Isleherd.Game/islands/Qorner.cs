/// <summary>A corner of an island whose sowing plot starts out grown, or none.</summary>
public enum Qorner
{
    LeftUp = 0,
    LeftDown = 1,
    RightUp = 2,
    RightDown = 3,
    Close = 4,
}
