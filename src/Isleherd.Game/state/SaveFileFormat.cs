namespace Isleherd.Game.State;

/// <summary>The constants of the save files' binary layout that the writer and the reader share.</summary>
internal static class SaveFileFormat
{
    /// <summary>
    /// The game module as the files name it. Fixed once: earlier files must stay loadable, and the
    /// reader matches classes by name alone, so a change here would only alter newly written files.
    /// </summary>
    public const string ModuleDisplayName = "Isleherd.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string ListTypeName = "System.Collections.Generic.List`1[[IslandData, " + ModuleDisplayName + "]]";

    /// <summary>Larger files are refused unread; the biggest real one, a full island list, is a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The most island slots a list may declare, well above any island count of the scene.</summary>
    public const int MaxListCapacity = 4096;

    // Record type bytes.
    public const byte SerializedStreamHeader = 0;
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryArray = 7;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;

    // Binary type bytes of members.
    public const byte BinaryTypePrimitive = 0;
    public const byte BinaryTypeSystemClass = 3;
    public const byte BinaryTypeClass = 4;

    public const byte ArrayKindSingle = 0;
}
