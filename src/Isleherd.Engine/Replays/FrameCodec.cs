using System.Numerics;
using Isleherd.Engine.Input;

namespace Isleherd.Engine.Replays;

/// <summary>One recorded frame: the input the game saw, and whether the loop was paused for it (a menu, the window losing focus).</summary>
public readonly record struct RecordedFrame(FrameInput Input, bool Paused);

/// <summary>
/// Frames as bytes, each against the one before: a tag byte says what changed (time step, stick, pointer,
/// window size, presses) and holds the pointer's and the pause's levels; only the changes follow. A
/// window frame whose stick, pointer and step moved by a step or less costs one to three bytes.
/// A frame time of whole tenths of a millisecond is stored as that count, any other as its exact bits.
/// </summary>
internal struct FrameCodec
{
    private const int StepSame = 0, StepUp = 1, StepDown = 2, StepExplicit = 3;
    private const int StickBit = 1 << 2, PointerBit = 1 << 3, DownBit = 1 << 4, PausedBit = 1 << 5, ActionsBit = 1 << 6, ScreenBit = 1 << 7;

    private float _dt;
    private long _units;
    private bool _unitForm;
    private Vector2 _screen, _stick, _pointer;

    /// <summary>Forgets the previous frame: each block of a recording starts afresh so that it decodes on its own.</summary>
    public void Reset() => this = default;

    public void Write(ByteBuffer into, in RecordedFrame frame)
    {
        var f = frame.Input;
        var tag = 0;
        var dt = f.DeltaTime;
        var units = (long)Math.Round(dt * (double)FrameInput.FrameTimeUnitsPerSecond);
        var unitForm = float.IsFinite(dt) && Math.Abs(units) < int.MaxValue && FrameInput.FrameTimeOfUnits(units).Equals(dt);
        if (BitConverter.SingleToInt32Bits(dt) == BitConverter.SingleToInt32Bits(_dt)) tag = StepSame;
        else if (unitForm && _unitForm && units == _units + 1) tag = StepUp;
        else if (unitForm && _unitForm && units == _units - 1) tag = StepDown;
        else tag = StepExplicit;
        if (f.Stick != _stick) tag |= StickBit;
        if (f.PointerPosition != _pointer) tag |= PointerBit;
        if (f.PointerDown) tag |= DownBit;
        if (frame.Paused) tag |= PausedBit;
        if (f.Actions != InputActions.None) tag |= ActionsBit;
        if (f.ScreenSize != _screen) tag |= ScreenBit;
        into.Byte((byte)tag);

        if ((tag & 3) == StepExplicit)
        {
            if (unitForm) into.UInt((ulong)(Zig(units - (_unitForm ? _units : 0)) << 1));
            else
            {
                into.UInt(1);
                into.Fixed32((uint)BitConverter.SingleToInt32Bits(dt));
            }
        }
        if ((tag & StickBit) != 0)
        {
            into.Int(StickUnits(f.Stick.X) - StickUnits(_stick.X));
            into.Int(StickUnits(f.Stick.Y) - StickUnits(_stick.Y));
        }
        if ((tag & PointerBit) != 0)
        {
            into.Int((long)f.PointerPosition.X - (long)_pointer.X);
            into.Int((long)f.PointerPosition.Y - (long)_pointer.Y);
        }
        if ((tag & ActionsBit) != 0) into.UInt((uint)f.Actions);
        // The caught key follows its action (recordings from before it have neither).
        if (f.Has(InputActions.Caught)) into.UInt(f.Caught);
        if ((tag & ScreenBit) != 0)
        {
            into.UInt((ulong)f.ScreenSize.X);
            into.UInt((ulong)f.ScreenSize.Y);
        }
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(_dt))
        {
            _dt = dt;
            _unitForm = unitForm;
            _units = unitForm ? units : 0;
        }
        _stick = f.Stick;
        _pointer = f.PointerPosition;
        _screen = f.ScreenSize;
    }

    /// <summary>The next frame; false (and nothing consumed that matters) when the bytes end inside it.</summary>
    public bool TryRead(ref ByteReader from, out RecordedFrame frame)
    {
        frame = default;
        var tag = from.Byte();
        if (!from.Ok) return false;
        var dt = _dt;
        var units = _units;
        var unitForm = _unitForm;
        switch (tag & 3)
        {
            case StepUp: units++; dt = FrameInput.FrameTimeOfUnits(units); break;
            case StepDown: units--; dt = FrameInput.FrameTimeOfUnits(units); break;
            case StepExplicit:
                var head = from.UInt();
                if ((head & 1) == 0)
                {
                    units = (_unitForm ? _units : 0) + Unzig(head >> 1);
                    unitForm = true;
                    dt = FrameInput.FrameTimeOfUnits(units);
                }
                else
                {
                    dt = BitConverter.Int32BitsToSingle((int)from.Fixed32());
                    unitForm = false;
                    units = 0;
                }
                break;
        }
        if ((tag & 3) is StepUp or StepDown && !_unitForm) throw new ReplayFormatException("The recording is damaged: a frame time steps from one that has no count.");
        var stick = _stick;
        if ((tag & StickBit) != 0)
        {
            var x = StickUnits(_stick.X) + from.Int();
            var y = StickUnits(_stick.Y) + from.Int();
            stick = new Vector2(x / (float)FrameInput.StickSteps, y / (float)FrameInput.StickSteps);
        }
        var pointer = _pointer;
        if ((tag & PointerBit) != 0) pointer = new Vector2(_pointer.X + from.Int(), _pointer.Y + from.Int());
        var actions = (tag & ActionsBit) != 0 ? (InputActions)(uint)from.UInt() : InputActions.None;
        var caught = (actions & InputActions.Caught) != 0 ? (uint)from.UInt() : 0u;
        var screen = _screen;
        if ((tag & ScreenBit) != 0) screen = new Vector2(from.UInt(), from.UInt());
        if (!from.Ok) return false;

        var input = new FrameInput
        {
            DeltaTime = dt,
            ScreenSize = screen,
            Stick = stick,
            PointerPosition = pointer,
            PointerDown = (tag & DownBit) != 0,
            Actions = actions,
            Caught = caught,
        };
        frame = new RecordedFrame(input, (tag & PausedBit) != 0);
        _dt = dt;
        _units = units;
        _unitForm = unitForm;
        _stick = input.Stick;
        _pointer = input.PointerPosition;
        _screen = input.ScreenSize;
        return true;
    }

    private static long StickUnits(float v) => (long)MathF.Round(v * FrameInput.StickSteps);
    private static long Zig(long v) => (v << 1) ^ (v >> 63);
    private static long Unzig(ulong u) => (long)(u >> 1) ^ -(long)(u & 1);
}
