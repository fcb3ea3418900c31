namespace Isleherd.Game.State;

/// <summary>A save file that is not one of the game's graphs: damaged, truncated, too large or foreign.</summary>
public sealed class SaveFileFormatException : Exception
{
    public SaveFileFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
