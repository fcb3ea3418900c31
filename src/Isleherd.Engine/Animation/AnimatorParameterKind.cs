namespace Isleherd.Engine;

/// <summary>The kinds of animator parameter; a trigger is a bool that a transition clears when it uses it.</summary>
public enum AnimatorParameterKind
{
    Float,
    Int,
    Bool,
    Trigger,
}
