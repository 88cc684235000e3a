using System.Diagnostics;
using System.Numerics;
using System.Text;
using CsCheck;
using Velmora.Autoplay;
using Velmora.Platform.Input;
using Velmora.Replays;

namespace Velmora.Fuzz.Replays;

/// <summary>What is done to a recorded run's file before it is replayed.</summary>
internal enum ReplayDamage
{
    None, FlipBit, ChangeDigit, CutRange, InsertBytes, Truncate, Screen, ManyTouches, HugeRepeat, Fifo, LinkToDevZero, Folder,
}

/// <summary>Whether the replay was taken, and then played, or refused with an error naming its file.</summary>
internal enum ReplayFileOutcome { Played, Refused }

/// <summary>
/// A recorded run's file, damaged: bytes flipped, cut or padded, the screen set to sizes no window has, a frame of far
/// more touches than fingers, a repeat count of billions, or a FIFO, a device or a folder in the file's place. It is
/// loaded as <c>--replay</c> loads it and, when taken, played headless for a few seconds.
/// </summary>
internal static class ReplayCases
{
    private const int PlayedFrames = 300;

    private static readonly int[] ScreenSides = [0, -1, 1, 640, RunRecording.MaxScreenSide, RunRecording.MaxScreenSide + 1, 100_000, int.MaxValue];

    private static readonly Gen<ReplayDamage> Damages = Gen.Frequency(
        (2, Gen.Const(ReplayDamage.None)), (6, Gen.Const(ReplayDamage.FlipBit)), (6, Gen.Const(ReplayDamage.ChangeDigit)),
        (3, Gen.Const(ReplayDamage.CutRange)), (3, Gen.Const(ReplayDamage.InsertBytes)), (3, Gen.Const(ReplayDamage.Truncate)),
        (4, Gen.Const(ReplayDamage.Screen)), (1, Gen.Const(ReplayDamage.ManyTouches)), (1, Gen.Const(ReplayDamage.HugeRepeat)),
        (1, Gen.Const(ReplayDamage.Fifo)), (1, Gen.Const(ReplayDamage.LinkToDevZero)), (1, Gen.Const(ReplayDamage.Folder)));

    private sealed record ReplayCase(int Seed, int Frames, ReplayDamage Damage, uint Where, byte[] Noise)
    {
        public override string ToString() => $"{Damage}, {Frames} frames of seed {Seed}, where {Where}, {Noise.Length} noise bytes";
    }

    private static readonly Gen<ReplayCase> All = Gen.Select(Gen.Int[0, 1000], Gen.Int[1, 400], Damages, Gen.UInt, Gen.Byte.Array[0, 16],
        (seed, frames, damage, where, noise) => new ReplayCase(seed, frames, damage, where, noise));

    public static FuzzCase Make(PCG random)
    {
        var @case = All.Generate(random, null, out _);
        return new FuzzCase(@case.ToString(), directory => Run(@case, directory));
    }

    private static Verdict Run(ReplayCase @case, string directory)
    {
        string path = Path.Combine(directory, "run.replay.json");
        Lay(path, @case);
        var before = FolderContents.Read(directory);
        RunRecording recording;
        try
        {
            recording = RunRecording.Load(path);
        }
        catch (InvalidDataException e)
        {
            bool deleted = !before.IsKeptIn(FolderContents.Read(directory));
            return new Verdict(ReplayFileOutcome.Refused, deleted,
                !e.Message.Contains(path, StringComparison.Ordinal) ? $"the error does not name the file: {e.Message}"
                : @case.Damage == ReplayDamage.None ? $"a sound recording was refused: {e.Message}" : null);
        }
        string? wrong = @case.Damage is ReplayDamage.Fifo or ReplayDamage.LinkToDevZero or ReplayDamage.Folder ? $"a {@case.Damage} was taken for a recording"
            : recording.ScreenWidth is <= 0 or > RunRecording.MaxScreenSide || recording.ScreenHeight is <= 0 or > RunRecording.MaxScreenSide
                ? $"a screen of {recording.ScreenWidth}x{recording.ScreenHeight} was taken, which no window can be"
            : null;
        // The first seconds of it, as the window's replay plays them; anything thrown is a crash.
        ReplayCheck.Play(recording, maxFrames: PlayedFrames);
        return new Verdict(ReplayFileOutcome.Played, !before.IsKeptIn(FolderContents.Read(directory)), wrong);
    }


    private static void Lay(string path, ReplayCase @case)
    {
        switch (@case.Damage)
        {
            case ReplayDamage.Fifo:
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                return;
            case ReplayDamage.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                return;
            case ReplayDamage.Folder:
                Directory.CreateDirectory(path);
                return;
        }
        Recording(@case).Save(path);
        File.WriteAllBytes(path, Damaged(File.ReadAllBytes(path), @case));
    }

    /// <summary>A run of a finger dragging to and fro, its frames of slightly varying length, with a fingerprint of where it stood every second.</summary>
    private static RunRecording Recording(ReplayCase @case)
    {
        var frames = new List<RecordedFrame>();
        var fingerprints = new Dictionary<int, ulong>();
        for (int i = 0; i < @case.Frames; i++)
        {
            var phase = i == 0 ? TouchPhase.Began : i == @case.Frames - 1 ? TouchPhase.Ended : TouchPhase.Moved;
            var at = new Vector2(640f + 300f * MathF.Sin(i * 0.05f + @case.Seed), 500f);
            frames.Add(new RecordedFrame(1f / 60f + (i % 3) * 1e-4f, [new Touch(0, at, phase)]));
            if (i % RunRecording.CheckpointFrames == 0) fingerprints[i] = (ulong)(@case.Seed * 7919L + i);
        }
        return new RunRecording(@case.Seed, @case.Seed % 20, 1280, 720, frames, fingerprints);
    }

    private static byte[] Damaged(byte[] bytes, ReplayCase @case)
    {
        uint where = @case.Where;
        string text = Encoding.UTF8.GetString(bytes);
        switch (@case.Damage)
        {
            case ReplayDamage.FlipBit:
                return ByteDamage.FlipBit(bytes, where);
            case ReplayDamage.ChangeDigit:
                return ByteDamage.ChangeDigit(bytes, where);
            case ReplayDamage.CutRange:
                return ByteDamage.CutRange(bytes, where);
            case ReplayDamage.InsertBytes:
                return ByteDamage.Insert(bytes, where, @case.Noise);
            case ReplayDamage.Truncate:
                return ByteDamage.Truncate(bytes, where);
            case ReplayDamage.Screen:
                int width = ScreenSides[where % ScreenSides.Length], height = ScreenSides[(where >> 8) % ScreenSides.Length];
                return Encoding.UTF8.GetBytes(text.Replace("\"screen\":[1280,720]", $"\"screen\":[{width},{height}]", StringComparison.Ordinal));
            case ReplayDamage.ManyTouches:
                string touches = string.Join(",", Enumerable.Repeat("[0,1,2,\"Moved\"]", 200_000));
                return Encoding.UTF8.GetBytes(text.Replace("\"frames\":[[", $"\"frames\":[[0.016,{touches}],[", StringComparison.Ordinal));
            case ReplayDamage.HugeRepeat:
                return Encoding.UTF8.GetBytes(text.Replace("\"frames\":[[", $"\"frames\":[[0.016],{int.MaxValue - (int)(where % 1000)},[", StringComparison.Ordinal));
            default:
                return bytes;
        }
    }
}
