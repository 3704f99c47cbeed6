/*
 * Writes and reads recorded frames as a stream without frame lengths, so the next frame is found
 * by decoding the current one. A repeated time is stored as a reference to the frame before, so
 * WriteFrame and ReadFrame must be given the same chain of previous times, in order. The event
 * writers fill a separate buffer, which WriteFrame appends after the head and time. ReadFrame
 * checks the head and time, then has ReadEvent validate each event before passing it to the sink.
 */
using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// The encoding of recorded frames. Each frame is a head byte (the frame time's form in the low two bits: the same as
/// the frame before, a float or a double; the number of input events above them, 63 meaning a count follows), the
/// frame time unless it repeats, then the events. A steady frame without input is one byte.
/// </summary>
internal static class ReplayFrames
{
    private const int SameTime = 0;
    private const int FloatTime = 1;
    private const int DoubleTime = 2;
    private const int CountFollows = 63;

    public static void WriteFrame(ReplayBuffer to, double seconds, double previous, int events, ReadOnlySpan<byte> eventBytes)
    {
        // Comparing bits keeps 0.0 and -0.0 apart, so a repeated time reads back exactly. The
        // float form is chosen when the round trip through float loses nothing: 0.5 fits in four
        // bytes, 0.1 needs the double.
        int form = BitConverter.DoubleToInt64Bits(seconds) == BitConverter.DoubleToInt64Bits(previous) ? SameTime
            : (double)(float)seconds == seconds ? FloatTime : DoubleTime;
        int head = Math.Min(events, CountFollows);
        // Two events with a double time give 2 | (2 << 2) = 10.
        to.Byte((byte)(form | (head << 2)));
        // The extra count is what exceeds 63: 70 events store 63 and then 7, and exactly 63 store
        // 63 and then 0.
        if (head == CountFollows) to.VarUInt((ulong)(events - CountFollows));
        if (form == FloatTime) to.Float((float)seconds);
        else if (form == DoubleTime) to.Double(seconds);
        // These bytes must hold exactly as many encoded events as the count says, or the reader
        // would take the next frame's head from the wrong place.
        to.Bytes(eventBytes);
    }

    public static void Pointer(ReplayBuffer to, int finger, Vector2 position, bool down)
    {
        to.Byte((byte)(down ? ReplayEventKind.PointerDown : ReplayEventKind.PointerUp));
        to.VarInt(finger);
        to.Float(position.X);
        to.Float(position.Y);
    }

    public static void Key(ReplayBuffer to, Key key, bool down)
    {
        to.Byte((byte)(down ? ReplayEventKind.KeyDown : ReplayEventKind.KeyUp));
        to.Byte((byte)key);
    }

    public static void Mark(ReplayBuffer to, ReplayEventKind kind) => to.Byte((byte)kind);

    public static void ScreenSize(ReplayBuffer to, Vector2 size)
    {
        to.Byte((byte)ReplayEventKind.ScreenSize);
        to.Float(size.X);
        to.Float(size.Y);
    }

    /// <summary>Reads one frame, handing its events to <paramref name="sink"/> (none: only checked); returns its time.</summary>
    public static double ReadFrame(ref ReplayReader from, double previous, IReplayInput? sink)
    {
        byte head = from.Byte();
        int form = head & 3;
        int events = head >> 2;
        // Count refuses a number larger than the bytes left, as an event takes at least one byte.
        // Its bound applies before the 63 is added, so the sum is checked again below.
        if (events == CountFollows) events += from.Count("input events in one frame", ReplayLimits.MaxEventsPerFrame);
        if (events > ReplayLimits.MaxEventsPerFrame) throw new ReplayException($"a frame of the replay claims {events} input events, more than the {ReplayLimits.MaxEventsPerFrame} a frame may hold");
        double seconds = form switch
        {
            SameTime => previous,
            FloatTime => from.Float(),
            DoubleTime => from.Double(),
            _ => throw new ReplayException("a frame of the replay has a frame time in a form no game writes"),
        };
        // Written as a negated range so that NaN, which fails both comparisons, is refused too.
        if (!(seconds >= 0 && seconds <= ReplayLimits.MaxFrameSeconds)) throw new ReplayException($"a frame of the replay lasts {seconds} s, outside 0 to {ReplayLimits.MaxFrameSeconds} s");
        // Events reach the sink as they are decoded, so those before a bad one have already been
        // delivered when the exception is thrown.
        for (int i = 0; i < events; i++) ReadEvent(ref from, sink);
        return seconds;
    }

    private static void ReadEvent(ref ReplayReader from, IReplayInput? sink)
    {
        var kind = (ReplayEventKind)from.Byte();
        switch (kind)
        {
            case ReplayEventKind.PointerDown:
            case ReplayEventKind.PointerUp:
                long finger = from.VarInt();
                // The range is checked while the number is still a long; the cast to int below
                // then cannot cut it.
                if (finger < -ReplayLimits.MaxFinger || finger > ReplayLimits.MaxFinger) throw new ReplayException($"the replay names finger {finger}, outside ±{ReplayLimits.MaxFinger}");
                // Arguments are evaluated left to right, so X is read before Y, matching the order
                // written.
                var at = new Vector2(from.Float(), from.Float());
                CheckPixels(at, "a touch");
                sink?.Pointer((int)finger, at, kind == ReplayEventKind.PointerDown);
                break;
            case ReplayEventKind.KeyDown:
            case ReplayEventKind.KeyUp:
                byte key = from.Byte();
                // The enum is qualified because the Key method of this class hides its name in an
                // expression.
                if (key == (byte)Platform.Key.None || !Enum.IsDefined((Key)key)) throw new ReplayException($"the replay presses key {key}, which the game does not have");
                sink?.Key((Key)key, kind == ReplayEventKind.KeyDown);
                break;
            case ReplayEventKind.CancelTouches:
                sink?.CancelTouches();
                break;
            case ReplayEventKind.FocusGained:
            case ReplayEventKind.FocusLost:
                sink?.Focus(kind == ReplayEventKind.FocusGained);
                break;
            case ReplayEventKind.ScreenSize:
                var size = new Vector2(from.Float(), from.Float());
                CheckPixels(size, "the screen");
                // CheckPixels bounds the magnitude and so lets zero and negative sides through; a
                // screen needs at least one pixel each way.
                if (!(size.X >= 1 && size.Y >= 1)) throw new ReplayException($"the replay makes the screen {size.X}x{size.Y} pixels");
                sink?.ScreenSize(size);
                break;
            default:
                throw new ReplayException($"the replay holds an input event of kind {(byte)kind}, which no game writes");
        }
    }

    private static void CheckPixels(Vector2 at, string what)
    {
        if (!(float.IsFinite(at.X) && float.IsFinite(at.Y) && MathF.Abs(at.X) <= ReplayLimits.MaxPixels && MathF.Abs(at.Y) <= ReplayLimits.MaxPixels))
        {
            throw new ReplayException($"the replay puts {what} at ({at.X}, {at.Y}), outside the pixels of any screen");
        }
    }
}
