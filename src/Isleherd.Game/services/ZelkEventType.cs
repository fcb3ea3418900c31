/// <summary>What a progression report says of the current level.</summary>
public enum ZelkEventType
{
    Start = 0,
    Win = 1,
    Fail = 2,
}
