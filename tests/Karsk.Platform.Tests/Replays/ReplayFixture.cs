using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;

namespace Karsk.Platform.Tests.Replays;

/// <summary>Small recorded runs and hand-made replay files, for the rules of the boundary and of the format.</summary>
internal static class ReplayFixture
{
    public static readonly ReplayOrigin Origin = new("test-build", new string('a', 64), "test-start");

    public static App NewApp(string dataDirectory, ReplayOrigin? origin = null, int seed = 3) =>
        new(new AppOptions { DataDirectory = dataDirectory, Seed = seed, RecordAs = origin ?? Origin });

    /// <summary>
    /// A run that gives every kind of input the boundary knows, at steady, float, double, zero and over-long frame times,
    /// with a trace of what the input showed each frame.
    /// </summary>
    public static (Replay Replay, List<string> Trace) RecordEveryKindOfInput(string dataDirectory)
    {
        // Saved by an earlier run: the replay starts from it.
        using (var before = new App(new AppOptions { DataDirectory = dataDirectory }))
        {
            before.Store.SetInt("Record", 420);
            before.Store.SetString("Audio", "{\"music\":0.5}");
        }
        using var app = NewApp(dataDirectory);
        var trace = new List<string>();
        double[] times = [1.0 / 60, 1.0 / 60, 1f / 144, 0.0333333, 0, 0.25, 1.0 / 60];
        for (int frame = 0; frame < 40; frame++)
        {
            var input = app.Input;
            switch (frame)
            {
                case 2: input.ReportPointer(0, new Vector2(100, 200), true); break;
                case 3: input.ReportPointer(0, new Vector2(160.5f, 200), true); break;
                case 4: input.ReportPointer(0, new Vector2(160.5f, 200), false); break;
                case 6:
                    // Down and up inside one frame, twice: each tap is seen in turn.
                    input.ReportPointer(3, new Vector2(10, 10), true);
                    input.ReportPointer(3, new Vector2(10, 10), false);
                    input.ReportPointer(3, new Vector2(12, 10), true);
                    input.ReportPointer(3, new Vector2(12, 10), false);
                    break;
                case 10: input.ReportKeyCode(KeyCode.Space, true); input.ReportKeyCode(KeyCode.Space, false); break;
                case 12: input.ReportKeyCode(KeyCode.Left, true); break;
                case 15: input.ReportKeyCode(KeyCode.Left, false); break;
                case 17: input.ReportPointer(-1, new Vector2(5, 900), true); break;
                case 18: app.Device.SetFocus(false); input.CancelAllTouches(); break;
                case 20: app.Device.SetFocus(true); break;
                case 22: app.ScreenSize = new Vector2(720, 1280); break;
                case 25: app.ScreenSize = new Vector2(720, 1280); break;
            }
            app.Tick(times[frame % times.Length]);
            trace.Add(Describe(app));
        }
        return (app.Recorder!.Snapshot(new ReplayClaim(1, 250, 2, 1, 1, true)), trace);
    }

    /// <summary>What the game logic could see of this frame's input, exactly.</summary>
    public static string Describe(App app)
    {
        var input = app.Input;
        var text = new System.Text.StringBuilder();
        text.Append(FormattableString.Invariant($"t={app.Clock.RealTime:R} dt={app.Clock.DeltaTime:R} focus={app.Device.HasFocus} screen={app.ScreenSize}"));
        for (int i = 0; i < input.TouchCount; i++) text.Append(' ').Append(input.GetTouch(i));
        foreach (InputAction action in Enum.GetValues<InputAction>())
        {
            if (input.GetActionDown(action)) text.Append(" down:").Append(action);
            if (input.GetActionUp(action)) text.Append(" up:").Append(action);
            if (input.GetAction(action)) text.Append(" held:").Append(action);
        }
        return text.ToString();
    }

    /// <summary>The content of a replay file as this format writes it, with the frames given as raw bytes.</summary>
    public static byte[] Content(int frameCount, ReadOnlySpan<byte> frames, Action<ReplayBuffer>? afterScreen = null, ulong checksums = 0, float screen = 540)
    {
        var c = new ReplayBuffer();
        c.Text(Origin.Build);
        c.Text(Origin.ContentHash);
        c.Text(Origin.Start);
        c.Int(1);
        c.Float(screen);
        c.Float(960);
        if (afterScreen != null)
        {
            afterScreen(c);
        }
        else
        {
            c.VarUInt(0);
            c.VarUInt(0);
        }
        c.VarUInt(1);
        c.Long(10);
        c.VarInt(0);
        c.VarUInt(0);
        c.VarUInt(0);
        c.Byte(1);
        c.VarUInt(checksums);
        c.VarUInt((ulong)frameCount);
        c.VarUInt((ulong)frames.Length);
        c.Bytes(frames);
        return c.Span.ToArray();
    }

    /// <summary>A file around <paramref name="content"/>: head, deflate, and a SHA-256 that matches (unless told otherwise).</summary>
    public static byte[] File(ReadOnlySpan<byte> content, int version = Replay.FormatVersion, int? statedLength = null)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(content);
        var file = new byte[20 + packed.Length + 32];
        "KARSKRPL"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), (ushort)version);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)packed.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), (uint)(statedLength ?? content.Length));
        packed.ToArray().CopyTo(file, 20);
        Rehash(file);
        return file;
    }

    public static void Rehash(byte[] file) => SHA256.HashData(file.AsSpan(0, file.Length - 32), file.AsSpan(file.Length - 32));
}
