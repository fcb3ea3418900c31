namespace Isleherd.Game.State;

/// <summary>A stored amount was written: what it was, and what it is now as the store holds it.</summary>
public readonly record struct MoneyChange(double Old, double New);
