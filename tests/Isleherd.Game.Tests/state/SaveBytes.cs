/*
 * Assembles the byte sequences that the layout and load tests compare with or feed to the save
 * code. Calls chain, and each appends to one shared list, so call order is file order.
 */
using System.Text;

namespace Isleherd.Game.Tests.State;

/// <summary>Builds expected file bytes from the layout's pieces.</summary>
internal sealed class SaveBytes
{
    public const string Module = "Isleherd.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string ListType = "System.Collections.Generic.List`1[[IslandData, " + Module + "]]";

    private readonly List<byte> _bytes = new();

    public SaveBytes Hex(string hex)
    {
        foreach (var part in hex.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _bytes.Add(Convert.ToByte(part, 16));
        return this;
    }

    public SaveBytes Text(string s)
    {
        // The UTF-8 byte count goes first in groups of seven bits, lowest first, with the top bit
        // set while more follow: 200 becomes C8 01.
        var utf8 = Encoding.UTF8.GetBytes(s);
        var n = utf8.Length;
        while (n >= 0x80) { _bytes.Add((byte)(n | 0x80)); n >>= 7; }
        _bytes.Add((byte)n);
        _bytes.AddRange(utf8);
        return this;
    }

    public SaveBytes Int(int v) { _bytes.AddRange(BitConverter.GetBytes(v)); return this; }

    public SaveBytes HeaderAndLibrary() => Hex("00 01 00 00 00 FF FF FF FF 01 00 00 00 00 00 00 00").Hex("0C 02 00 00 00").Text(Module);

    public byte[] ToArray() => _bytes.ToArray();
}
