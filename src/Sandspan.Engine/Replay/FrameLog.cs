using Sandspan.Engine.Input;
using Sandspan.Engine.Timing;
using static Sandspan.Engine.Input.InputState;

namespace Sandspan.Engine.Replay;

/// <summary>
/// What a host saw frame by frame: the clock's reading at each frame start, the window's size,
/// focus and pause when they changed, and every input event. Written compactly (the clock in
/// microsecond steps where it reads whole microseconds) and read back as outside input: every
/// count and figure is checked against the bounds below. A log being recorded keeps its frames
/// in that compact form as they come (a few bytes a frame), never as objects, and a
/// <see cref="Snapshot"/> of it can be written out on another thread while recording goes on.
/// </summary>
public sealed class FrameLog
{
    /// <summary>More frames than this (a day and more at 60 frames a second) are refused.</summary>
    public const int MaxFrames = 6_000_000;

    /// <summary>
    /// The compact frames a recording may hold: past this it is <see cref="IsFull"/>. Far below what
    /// a replay file may unpack to, and what a file may take even were nothing to compress.
    /// </summary>
    public const long MaxRecordedBytes = 24L << 20;

    /// <summary>Input events one frame may hold.</summary>
    public const int MaxEventsPerFrame = 512;

    public const int MaxScreenSide = 16_384;
    public const int MaxNameLength = 128;

    private const int MaxKeyCode = 1024;
    private const int MaxFinger = 64;
    private const int MaxHeld = 64;
    private const float MaxPosition = 1e6f;

    // A log read from a file: its frames, to be played.
    private readonly List<RecordedFrame>? _frames;

    // A log being recorded (or a snapshot of one): its frames as they are written to a file.
    private readonly AppendOnlyBytes? _bytes;
    private readonly long _length;
    private readonly BinaryWriter? _writer;
    private FrameState _state;
    private int _count;

    private FrameLog(FrameLogStart start, List<RecordedFrame>? frames, AppendOnlyBytes? bytes, BinaryWriter? writer, long length, int count)
    {
        Start = start;
        _frames = frames;
        _bytes = bytes;
        _writer = writer;
        _length = length;
        _count = count;
        _state = FrameState.Of(start);
    }

    internal FrameLogStart Start { get; }

    /// <summary>A log to record into: frames are encoded as they are added.</summary>
    internal static FrameLog Recording(FrameLogStart start)
    {
        var bytes = new AppendOnlyBytes();
        return new FrameLog(start, null, bytes, new BinaryWriter(bytes), 0, 0);
    }

    public int FrameCount => _frames?.Count ?? _count;

    /// <summary>Bytes the recorded frames take (0 for a log read from a file).</summary>
    public long RecordedBytes => _writer is null ? _length : _bytes!.Length;

    /// <summary>A recording that may take no more frames: a file of more would be refused.</summary>
    public bool IsFull => FrameCount >= MaxFrames || RecordedBytes >= MaxRecordedBytes;

    /// <summary>The clock's reading at the start of recorded frame <paramref name="index"/> (a log read from a file).</summary>
    public double ClockAt(int index) => this[index].Clock;

    internal RecordedFrame this[int index] => _frames is { } f ? f[index] : throw new InvalidOperationException("A log being recorded is not played.");

    internal void Add(RecordedFrame frame)
    {
        if (_frames is not null)
        {
            _frames.Add(frame);
            return;
        }
        if (_writer is null)
        {
            throw new InvalidOperationException("A snapshot of a recording takes no frames.");
        }
        WriteFrame(_writer, ref _state, frame);
        _count++;
    }

    /// <summary>The frames recorded so far, fixed: safe to write out on any thread while this log goes on.</summary>
    public FrameLog Snapshot() => _writer is null
        ? throw new InvalidOperationException("Only a log being recorded is taken a snapshot of.")
        : new FrameLog(Start, null, _bytes, null, _bytes!.Length, _count);

    /// <summary>The first <paramref name="frames"/> frames (all of them for a recording or its snapshot).</summary>
    public void Write(BinaryWriter w, int frames)
    {
        WriteStart(w, Start);
        w.Write7BitEncodedInt(frames);
        if (_frames is null)
        {
            if (frames != _count)
            {
                throw new ArgumentOutOfRangeException(nameof(frames), "A recording is written whole.");
            }
            w.Flush();
            _bytes!.CopyTo(w.BaseStream, RecordedBytes);
            return;
        }
        var state = FrameState.Of(Start);
        for (var i = 0; i < frames; i++)
        {
            WriteFrame(w, ref state, _frames[i]);
        }
    }

    // What the frames before this one left: each frame writes only what changed.
    private struct FrameState
    {
        public double Clock;

        // The last frame's step of the clock, as both sides compute it from the readings.
        public double Step;
        public int Width;
        public int Height;
        public bool Focused;
        public bool Paused;

        public static FrameState Of(FrameLogStart s) => new() { Clock = s.Time.LastFrameStart, Width = s.ScreenWidth, Height = s.ScreenHeight, Focused = s.Focused, Paused = s.Paused };
    }

    private static void WriteFrame(BinaryWriter w, ref FrameState state, RecordedFrame f)
    {
        var flags = (byte)((f.ScreenWidth != state.Width || f.ScreenHeight != state.Height ? 1 : 0)
            | (f.Focused != state.Focused ? 2 : 0)
            | (f.Paused != state.Paused ? 4 : 0)
            | (f.Input.Length > 0 ? 8 : 0));
        w.Write(flags);
        WriteClock(w, state.Clock, state.Step, f.Clock);
        if ((flags & 1) != 0)
        {
            w.Write7BitEncodedInt(f.ScreenWidth);
            w.Write7BitEncodedInt(f.ScreenHeight);
        }
        state = new FrameState { Clock = f.Clock, Step = f.Clock - state.Clock, Width = f.ScreenWidth, Height = f.ScreenHeight, Focused = f.Focused, Paused = f.Paused };
        if (f.Input.Length > 0)
        {
            w.Write7BitEncodedInt(f.Input.Length);
            foreach (var e in f.Input)
            {
                WriteEvent(w, e);
            }
        }
    }

    /// <summary>Reads a log; <see cref="ReplayFormatException"/> for anything damaged or out of range.</summary>
    public static FrameLog Read(BinaryReader r)
    {
        var start = ReadStart(r);
        var log = new FrameLog(start, new List<RecordedFrame>(), null, null, 0, 0);
        var count = Count(r, MaxFrames, "frames");
        var clock = start.Time.LastFrameStart;
        var step = 0.0;
        var (width, height, focused, paused) = (start.ScreenWidth, start.ScreenHeight, start.Focused, start.Paused);
        for (var i = 0; i < count; i++)
        {
            var flags = r.ReadByte();
            if ((flags & ~15) != 0)
            {
                throw new ReplayFormatException($"frame {i} has unknown flags {flags}");
            }
            var previous = clock;
            clock = ReadClock(r, clock, step, i);
            step = clock - previous;
            if ((flags & 1) != 0)
            {
                width = Count(r, MaxScreenSide, "screen width");
                height = Count(r, MaxScreenSide, "screen height");
            }
            focused ^= (flags & 2) != 0;
            paused ^= (flags & 4) != 0;
            var input = Array.Empty<InputEvent>();
            if ((flags & 8) != 0)
            {
                input = new InputEvent[Count(r, MaxEventsPerFrame, "input events")];
                for (var j = 0; j < input.Length; j++)
                {
                    input[j] = ReadEvent(r);
                }
            }
            log.Add(new RecordedFrame(clock, width, height, focused, paused, input));
        }
        return log;
    }

    // A reading one step on from the last by the last frame's step (a fixed-step clock) is the
    // marker 3 alone; one in whole microseconds (the window's clock) its difference, doubled and
    // in zigzag form; any other the marker 1 and the reading itself.
    private static void WriteClock(BinaryWriter w, double previous, double step, double now)
    {
        if (step > 0 && previous + step == now)
        {
            w.Write7BitEncodedInt64(3);
            return;
        }
        var a = Math.Round(previous * 1e6);
        var b = Math.Round(now * 1e6);
        if (a / 1e6 == previous && b / 1e6 == now && Math.Abs(b - a) < (1L << 40))
        {
            var d = (long)(b - a);
            w.Write7BitEncodedInt64(((d << 1) ^ (d >> 63)) << 1);
            return;
        }
        w.Write7BitEncodedInt64(1);
        w.Write(now);
    }

    private static double ReadClock(BinaryReader r, double previous, double step, int frame)
    {
        var v = r.Read7BitEncodedInt64();
        double now;
        if (v == 3 && step > 0)
        {
            now = previous + step;
        }
        else if ((v & 1) == 0)
        {
            var z = (ulong)v >> 1;
            var d = (long)(z >> 1) ^ -(long)(z & 1);
            now = (Math.Round(previous * 1e6) + d) / 1e6;
        }
        else
        {
            if (v != 1)
            {
                throw new ReplayFormatException($"frame {frame} has a damaged clock reading");
            }
            now = r.ReadDouble();
        }
        if (!double.IsFinite(now) || now < previous || now - previous > 1e6)
        {
            throw new ReplayFormatException($"frame {frame} has a clock reading out of range");
        }
        return now;
    }

    private static void WriteStart(BinaryWriter w, FrameLogStart s)
    {
        var t = s.Time;
        w.Write(t.Start);
        w.Write(t.LastFrameStart);
        w.Write(t.Time);
        w.Write(t.UnscaledTime);
        w.Write7BitEncodedInt(t.FrameCount);
        w.Write(t.TimeScale);
        w.Write(t.MaximumDeltaTime);
        w.Write(t.TargetFrameRate);
        w.Write7BitEncodedInt(s.ScreenWidth);
        w.Write7BitEncodedInt(s.ScreenHeight);
        w.Write((byte)((s.Focused ? 1 : 0) | (s.Paused ? 2 : 0)));
        var i = s.Input;
        w.Write(i.Mouse.X);
        w.Write(i.Mouse.Y);
        w.Write7BitEncodedInt(i.Held.Length);
        foreach (var k in i.Held)
        {
            w.Write7BitEncodedInt((int)k);
        }
        WriteFlags(w, i.Buttons);
        w.Write(i.PadConnected);
        w.Write(i.PadName);
        WriteFlags(w, i.Pad);
        w.Write7BitEncodedInt(i.Axes.Length);
        foreach (var a in i.Axes)
        {
            w.Write(a);
        }
        w.Write7BitEncodedInt(i.Touches.Length);
        foreach (var t2 in i.Touches)
        {
            w.Write7BitEncodedInt(t2.fingerId);
            w.Write(t2.position.X);
            w.Write(t2.position.Y);
            w.Write((byte)t2.phase);
        }
    }

    private static FrameLogStart ReadStart(BinaryReader r)
    {
        var time = new TimeSnapshot(
            Finite(r.ReadDouble(), "clock start"),
            Finite(r.ReadDouble(), "last frame start"),
            Finite(r.ReadDouble(), "game time"),
            Finite(r.ReadDouble(), "unscaled time"),
            Count(r, int.MaxValue, "frame count"),
            Range(r.ReadSingle(), 0, 1000, "time scale"),
            Range(r.ReadSingle(), 0.001f, 10, "longest frame"),
            r.ReadInt32());
        if (time.TargetFrameRate is < -1 or > 1000)
        {
            throw new ReplayFormatException("the target frame rate is out of range");
        }
        var width = Count(r, MaxScreenSide, "screen width");
        var height = Count(r, MaxScreenSide, "screen height");
        var window = r.ReadByte();
        if (window > 3)
        {
            throw new ReplayFormatException("the window state is damaged");
        }
        var mouse = new Vec2(Position(r.ReadSingle()), Position(r.ReadSingle()));
        var held = new KeyCode[Count(r, MaxHeld, "held keys")];
        for (var i = 0; i < held.Length; i++)
        {
            held[i] = (KeyCode)Count(r, MaxKeyCode, "key code");
        }
        var buttons = ReadFlags(r, 3);
        var padConnected = r.ReadBoolean();
        var padName = Name(r);
        var pad = ReadFlags(r, GamepadButtonCount);
        var axes = new float[Count(r, GamepadAxisCount, "gamepad axes")];
        for (var i = 0; i < axes.Length; i++)
        {
            axes[i] = Range(r.ReadSingle(), -1, 1, "gamepad axis");
        }
        var touches = new Touch[Count(r, MaxFinger, "touches")];
        for (var i = 0; i < touches.Length; i++)
        {
            var finger = Count(r, MaxFinger, "finger");
            var pos = new Vec2(Position(r.ReadSingle()), Position(r.ReadSingle()));
            touches[i] = new Touch(finger, pos, Vec2.Zero, Phase(r.ReadByte()));
        }
        var input = new InputSnapshot(mouse, held, buttons, padConnected, padName, pad, axes, touches);
        return new FrameLogStart(time, input, width, height, (window & 1) != 0, (window & 2) != 0);
    }

    private static void WriteFlags(BinaryWriter w, bool[] flags)
    {
        var bits = 0;
        for (var i = 0; i < flags.Length; i++)
        {
            bits |= flags[i] ? 1 << i : 0;
        }
        w.Write7BitEncodedInt(flags.Length);
        w.Write7BitEncodedInt(bits);
    }

    private static bool[] ReadFlags(BinaryReader r, int max)
    {
        var flags = new bool[Count(r, max, "button count")];
        var bits = r.Read7BitEncodedInt();
        for (var i = 0; i < flags.Length; i++)
        {
            flags[i] = (bits & (1 << i)) != 0;
        }
        return flags;
    }

    private static void WriteEvent(BinaryWriter w, InputEvent e)
    {
        w.Write((byte)e.Kind);
        switch (e.Kind)
        {
            case InputEventKind.MouseMove or InputEventKind.Scroll:
                w.Write(e.Position.X);
                w.Write(e.Position.Y);
                break;
            case InputEventKind.ButtonDown or InputEventKind.ButtonUp or InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.PadDown or InputEventKind.PadUp:
                w.Write7BitEncodedInt(e.Code);
                break;
            case InputEventKind.Touch:
                w.Write7BitEncodedInt(e.Code);
                w.Write(e.Position.X);
                w.Write(e.Position.Y);
                w.Write((byte)e.Phase);
                break;
            case InputEventKind.PadConnection:
                w.Write(e.Code != 0);
                w.Write(e.Name ?? string.Empty);
                break;
            case InputEventKind.PadAxis:
                w.Write7BitEncodedInt(e.Code);
                w.Write(e.Position.X);
                break;
        }
    }

    private static InputEvent ReadEvent(BinaryReader r)
    {
        var kind = r.ReadByte();
        if (kind > (byte)InputEventKind.PadAxis)
        {
            throw new ReplayFormatException($"an input event of unknown kind {kind}");
        }
        var k = (InputEventKind)kind;
        return k switch
        {
            InputEventKind.MouseMove or InputEventKind.Scroll => new InputEvent(k, 0, new Vec2(Position(r.ReadSingle()), Position(r.ReadSingle()))),
            InputEventKind.ButtonDown or InputEventKind.ButtonUp => new InputEvent(k, Count(r, 2, "mouse button"), default),
            InputEventKind.KeyDown or InputEventKind.KeyUp => new InputEvent(k, Count(r, MaxKeyCode, "key code"), default),
            InputEventKind.PadDown or InputEventKind.PadUp => new InputEvent(k, Count(r, GamepadButtonCount - 1, "gamepad button"), default),
            InputEventKind.Touch => new InputEvent(k, Count(r, MaxFinger, "finger"), new Vec2(Position(r.ReadSingle()), Position(r.ReadSingle())), Phase(r.ReadByte())),
            InputEventKind.PadConnection => ReadConnection(r),
            _ => new InputEvent(k, Count(r, GamepadAxisCount - 1, "gamepad axis"), new Vec2(Range(r.ReadSingle(), -1, 1, "gamepad axis"), 0f)),
        };
    }

    private static InputEvent ReadConnection(BinaryReader r)
    {
        var connected = r.ReadBoolean();
        var name = Name(r);
        return new InputEvent(InputEventKind.PadConnection, connected ? 1 : 0, default, Name: connected ? name : null);
    }

    private static TouchPhase Phase(byte b) =>
        b <= (byte)TouchPhase.Canceled ? (TouchPhase)b : throw new ReplayFormatException($"a touch of unknown phase {b}");

    private static string Name(BinaryReader r)
    {
        var s = r.ReadString();
        return s.Length <= MaxNameLength ? s : throw new ReplayFormatException("a name is too long");
    }

    /// <summary>A non-negative count up to <paramref name="max"/>.</summary>
    public static int Count(BinaryReader r, int max, string what)
    {
        var v = r.Read7BitEncodedInt();
        return v >= 0 && v <= max ? v : throw new ReplayFormatException($"the {what} ({v}) is out of range");
    }

    private static double Finite(double v, string what) =>
        double.IsFinite(v) && Math.Abs(v) < 1e12 ? v : throw new ReplayFormatException($"the {what} is out of range");

    private static float Range(float v, float min, float max, string what) =>
        v >= min && v <= max ? v : throw new ReplayFormatException($"the {what} ({v}) is out of range");

    private static float Position(float v) => Range(v, -MaxPosition, MaxPosition, "pointer position");
}
