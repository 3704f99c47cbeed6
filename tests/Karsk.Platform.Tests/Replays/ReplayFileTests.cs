/*
 * Tests replays from both ends: a recorded run must play back exactly, and a faulty file must be
 * refused with a ReplayException. ReplayFixture supplies the recorded run and builds files by
 * hand. For the faulty ones, BadFiles pairs a case name with part of the expected message, Bad
 * turns the name into bytes, and ABadFileIsRefusedWithOneLine writes those to disk and loads them.
 * A new case therefore needs an entry in BadFiles and an arm in Bad.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Karsk.Platform.Tests.Replays;

/// <summary>
/// The input boundary recorded and played back, and the file that carries it: written and read back unchanged, and
/// any damaged, cut-short, foreign or hostile file refused with one line before it costs more than its bounds.
/// </summary>
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share a directory.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void PlayedBackFromItsFileTheRunSeesTheSameInputEveryFrameAndNothingLive()
    {
        var (recorded, trace) = ReplayFixture.RecordEveryKindOfInput(_dir.Path);
        string path = Path.Combine(_dir.Path, "run" + Replay.Extension);
        recorded.Save(path);
        var replay = Replay.Load(path);

        Assert.Equal(recorded.FrameCount, replay.FrameCount);
        Assert.Equal(recorded.Claim, replay.Claim);
        Assert.Equal(recorded.Seconds, replay.Seconds);
        Assert.Equal(recorded.Checksums, replay.Checksums);
        // Folder and seed differ from the recording's on purpose: if playback used either, the
        // values checked next would not match.
        using var app = new App(new AppOptions { DataDirectory = Path.Combine(_dir.Path, "other"), Playback = replay, Seed = 99 });
        // The saved data it began with, not this folder's; the seed of the recording.
        Assert.Equal(420, app.Store.GetInt("Record"));
        Assert.Equal("{\"music\":0.5}", app.Store.GetString("Audio"));
        // 3 is the default seed of ReplayFixture.NewApp, with which the run was recorded, not the
        // 99 passed above.
        Assert.Equal(3, app.Random.Seed);
        // During playback Step moves the app on, with the recorded frame times; a Tick with a time
        // of the caller's own is refused.
        Assert.Throws<InvalidOperationException>(() => app.Tick(1.0 / 60));

        var played = new List<string>();
        while (true)
        {
            // Live input (a window, a pilot) is left out of a replay.
            app.Input.ReportPointer(9, new Vector2(1, 1), true);
            app.Input.ReportKeyCode(KeyCode.Escape, true);
            // Flips the focus before every step, while the recording loses it only between frames
            // 18 and 20, so any leak shows up in the trace.
            app.Device.SetFocus(!app.Device.HasFocus);
            app.ScreenSize = new Vector2(100, 100);
            // Step returns false once the recording has run out, which ends the loop.
            if (!app.Playback!.Step()) break;
            played.Add(ReplayFixture.Describe(app));
        }
        // Both lists come from ReplayFixture.Describe, which prints times in round-trip form, so
        // even the smallest difference in a frame time fails here.
        Assert.Equal(trace, played);
        Assert.Equal(recorded.Checksums, app.PoseChecksums);
    }

    [Fact]
    public void AFrameWithoutInputAtTheFrameTimeBeforeTakesOneByte()
    {
        using var app = ReplayFixture.NewApp(_dir.Path);
        app.Tick(1.0 / 60);
        // Taken after one tick, so whatever the first frame costs is left out; the 600 quiet
        // frames after it must add exactly 600 bytes.
        int first = app.Recorder!.FrameBytes;
        app.RunFrames(600);
        Assert.Equal(first + 600, app.Recorder.FrameBytes);
    }

    [Fact]
    public void AReplayOfAnotherBuildOrContentIsRefusedNamingBoth()
    {
        var (replay, _) = ReplayFixture.RecordEveryKindOfInput(_dir.Path);

        var build = Assert.Throws<ReplayException>(() => replay.CheckMadeBy("other-build", ReplayFixture.Origin.ContentHash));
        Assert.Contains("test-build", build.Message);
        Assert.Contains("other-build", build.Message);
        // The build matches here, so the content hash is the one reason left to refuse.
        var content = Assert.Throws<ReplayException>(() => replay.CheckMadeBy("test-build", new string('b', 64)));
        // The message shows the first 12 characters of the 64-character hash.
        Assert.Contains("content data aaaaaaaaaaaa", content.Message);
        // With both matching, the call must simply not throw.
        replay.CheckMadeBy("test-build", ReplayFixture.Origin.ContentHash);
    }

    private static byte[] Frames(params byte[] bytes) => bytes;

    /// <summary>
    /// Builds the bytes of one frame. The low two bits of the head byte give the form of the frame
    /// time, 1 meaning that a float follows, and the bits above hold the number of events: one
    /// event gives 1 | 4 = 5. The count is not checked against what the callback writes, so the
    /// caller must keep the two in step.
    /// </summary>
    private static byte[] FrameWith(Action<ReplayBuffer> events, int count)
    {
        var b = new ReplayBuffer();
        b.Byte((byte)(1 | (count << 2)));
        b.Float(1f / 60);
        events(b);
        return b.Span.ToArray();
    }

    /// <summary>
    /// Case name and a piece of the message it must lead to. The piece is specific enough to show
    /// that the file was refused for the intended fault and not for some earlier one.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "this is not a Karsk replay" },
        { "png", "this is not a Karsk replay" },
        { "head only", "cut short" },
        { "cut in half", "cut short" },
        { "last byte gone", "cut short" },
        { "a byte changed", "damaged (its checksum does not match)" },
        { "bytes after it", "bytes after its end" },
        { "format 2", "in format 2, and this game reads format 1" },
        { "packed content damaged", "packed content is damaged" },
        { "says less than it holds", "holds more than it says" },
        { "says more than it holds", "holds less than it says" },
        { "claims 4 GB unpacked", "more than the 67108864 a replay may hold" },
        { "claims a billion frames", "claims 1000000000 frames but is too short" },
        { "claims 2^60 checksums", "more than the" },
        { "frames do not fill it", "frames do not fill it" },
        { "a frame time of NaN", "lasts NaN s" },
        { "a frame time below zero", "lasts -1 s" },
        { "a frame of a day", "lasts 86400 s" },
        { "a frame time form no game writes", "frame time in a form no game writes" },
        { "a million events in a frame", "more than the 4096" },
        { "an unknown event", "kind 99" },
        { "a finger of 2^40", "finger 1099511627776" },
        { "a touch at infinity", "outside the pixels" },
        { "a key the game lacks", "key 200" },
        { "a screen of 0x0", "makes the screen 0x0" },
        { "a screen of -540", "screen is -540x960" },
        { "a number of 11 bytes", "number longer than any" },
        { "a stored setting of 10 MB", "more than the 65536" },
        { "a stored setting of an odd kind", "kind 7" },
        { "text that is not UTF-8", "not readable text" },
        { "a row dated past the calendar", "no calendar has" },
        { "frames left over", "bytes after its 1 frames" },
    };

    /// <summary>
    /// Makes the file for a case in BadFiles. A name without an arm throws ArgumentException, which
    /// fails the test because it expects a ReplayException.
    /// </summary>
    private static byte[] Bad(string name)
    {
        // Two frames: a head byte of 1 with a float frame time, then a single 0 for a frame that
        // repeats that time and has no events. TheHandMadeGoodFileReads checks these same bytes.
        byte[] good = ReplayFixture.File(ReplayFixture.Content(2, Frames(1, 0x89, 0x88, 0x88, 0x3C, 0)));
        // Changes a copy and by default renews the SHA-256 at its end. Otherwise the checksum
        // would be what is refused, and the fault under test would never be reached; only "a byte
        // changed" wants exactly that.
        byte[] Edited(Action<byte[]> edit, bool rehash = true)
        {
            var copy = (byte[])good.Clone();
            edit(copy);
            if (rehash) ReplayFixture.Rehash(copy);
            return copy;
        }
        byte[] WithFrames(byte[] frames, int count = 1) => ReplayFixture.File(ReplayFixture.Content(count, frames));
        // The callback writes the stored data in place of the two zero counts that
        // ReplayFixture.Content writes by default, so it must supply both parts unless the reader
        // is meant to stop earlier.
        byte[] WithStore(Action<ReplayBuffer> store) => ReplayFixture.File(ReplayFixture.Content(1, Frames(1, 0x89, 0x88, 0x88, 0x3C), store));
        // Offsets follow ReplayFixture.File: version at 8, stated unpacked length at 16, packed
        // content from 20, and the 32-byte hash last. Filling f.Length - 52 bytes from 20 thus
        // covers the packed content and nothing else, as 52 = 20 + 32. Faults inside the content
        // go through File instead, which packs them and gives them a matching hash.
        return name switch
        {
            "empty" => [],
            "png" => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13],
            "head only" => good[..12],
            "cut in half" => good[..(good.Length / 2)],
            "last byte gone" => good[..^1],
            "a byte changed" => Edited(f => f[24] ^= 0x40, rehash: false),
            "bytes after it" => [.. good, 0],
            "format 2" => Edited(f => f[8] = 2),
            "packed content damaged" => Edited(f => f.AsSpan(20, f.Length - 52).Fill(0xFF)),
            "says less than it holds" => ReplayFixture.File(ReplayFixture.Content(2, Frames(1, 0x89, 0x88, 0x88, 0x3C, 0)), statedLength: 30),
            "says more than it holds" => ReplayFixture.File(ReplayFixture.Content(2, Frames(1, 0x89, 0x88, 0x88, 0x3C, 0)), statedLength: 5000),
            "claims 4 GB unpacked" => Edited(f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(16), uint.MaxValue)),
            "claims a billion frames" => WithFrames(Frames(0), count: 1_000_000_000),
            "claims 2^60 checksums" => ReplayFixture.File(ReplayFixture.Content(1, Frames(0), checksums: 1UL << 60)),
            "frames do not fill it" => ReplayFixture.File([.. ReplayFixture.Content(1, Frames(0)), 0, 0]),
            "a frame time of NaN" => WithFrames(FrameWith(_ => { }, 0).Select((b, i) => i == 0 ? (byte)1 : i < 5 ? (byte)0xFF : b).ToArray()),
            "a frame time below zero" => WithFrames([1, .. BitConverter.GetBytes(-1f)]),
            "a frame of a day" => WithFrames([2, .. BitConverter.GetBytes(86400.0)]),
            "a frame time form no game writes" => WithFrames(Frames(3)),
            "a million events in a frame" => WithFrames([63 << 2, 0xC0, 0x84, 0x3D]),
            "an unknown event" => WithFrames(FrameWith(b => b.Byte(99), 1)),
            "a finger of 2^40" => WithFrames(FrameWith(b => { b.Byte(1); b.VarInt(1L << 40); b.Float(1); b.Float(1); }, 1)),
            "a touch at infinity" => WithFrames(FrameWith(b => { b.Byte(1); b.VarInt(0); b.Float(float.PositiveInfinity); b.Float(1); }, 1)),
            "a key the game lacks" => WithFrames(FrameWith(b => { b.Byte(3); b.Byte(200); }, 1)),
            "a screen of 0x0" => WithFrames(FrameWith(b => { b.Byte(8); b.Float(0); b.Float(0); }, 1)),
            "a screen of -540" => ReplayFixture.File(ReplayFixture.Content(1, Frames(0), screen: -540)),
            "a number of 11 bytes" => WithFrames(FrameWith(b => { b.Byte(1); b.Bytes([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]); }, 1)),
            "a stored setting of 10 MB" => WithStore(b => { b.VarUInt(1); b.Text("Audio"); b.Byte(1); b.VarUInt(10_000_000); }),
            "a stored setting of an odd kind" => WithStore(b => { b.VarUInt(1); b.Text("Audio"); b.Byte(7); b.VarUInt(0); }),
            "text that is not UTF-8" => WithStore(b => { b.VarUInt(1); b.VarUInt(2); b.Bytes([0xC3, 0x28]); b.Byte(0); b.Int(1); b.VarUInt(0); }),
            "a row dated past the calendar" => WithStore(b => { b.VarUInt(0); b.VarUInt(1); b.Text("LeaderBoard"); b.Long(5); b.Long(long.MaxValue); }),
            "frames left over" => WithFrames(Frames(0, 0), count: 1),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithOneLine(string name, string told)
    {
        string path = Path.Combine(_dir.Path, "bad" + Replay.Extension);
        System.IO.File.WriteAllBytes(path, Bad(name));

        var e = Assert.Throws<ReplayException>(() => Replay.Load(path));

        Assert.Contains(told, e.Message);
        // The message has to fit on one line, whatever the fault.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void TheHandMadeGoodFileReads()
    {
        // The fixture the bad files are made from is itself sound, so each case fails for its own fault alone.
        var replay = Replay.Read(ReplayFixture.File(ReplayFixture.Content(2, [1, 0x89, 0x88, 0x88, 0x3C, 0])));
        Assert.Equal(2, replay.FrameCount);
        // Two frames of 1/60 s; the stored time is a float, hence the comparison to 6 places.
        Assert.Equal(2 / 60.0, replay.Seconds, 6);
    }

    [Fact]
    public void AFileLargerThanTheBoundIsRefusedBeforeItIsRead()
    {
        string path = Path.Combine(_dir.Path, "huge" + Replay.Extension);
        // SetLength gives the file its size without the test writing any content; it is one byte
        // over the bound.
        using (var f = System.IO.File.Create(path)) f.SetLength(ReplayLimits.MaxFileBytes + 1L);

        var e = Assert.Throws<ReplayException>(() => Replay.Load(path));
        Assert.Contains("more than the", e.Message);
        // A missing file must also surface as a ReplayException, so a caller has one exception
        // type to handle for both.
        Assert.Contains("cannot be read", Assert.Throws<ReplayException>(() => Replay.Load(Path.Combine(_dir.Path, "missing.krpl"))).Message);
    }
}
