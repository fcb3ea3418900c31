using Isleherd.Engine;

/// <summary>The gate on an island that sells the next one; the gate component implements it when gates are built.</summary>
public interface IIslandGate
{
    GameObject GameObject { get; }

    /// <summary>Shows the gate with its price while the island it sells is not bought, otherwise hides it.</summary>
    void CheckStatus();
}
