namespace Isleherd.Engine;

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    Trigger,
    IsTrue,
    IsFalse,
    Greater,
    Less,
    Equals,
    NotEquals,
}
