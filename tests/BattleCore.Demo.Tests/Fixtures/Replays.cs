using System.Buffers.Binary;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Replays;
using BattleCore.Demo.Scenes;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Input;

namespace BattleCore.Demo.Tests.Fixtures;

/// <summary>Recorded battles for the replay tests, and the byte surgery that makes bad files of them.</summary>
internal static class Replays
{
    /// <summary>Somebody plays: walks, pauses and resumes, speeds the battle up, hands over to the autopilot and restarts.</summary>
    public static ScriptedInputSource Player() => new ScriptedInputSource()
        .Hold(Key.D, 10, 80)
        .Hold(Key.W, 40, 130)
        .Tap(Key.P, 150)
        .Tap(Key.P, 170)
        .Tap(Key.RightBracket, 200)
        .Tap(Key.Tab, 220)
        .Tap(Key.R, 260);

    public static Replay Record(int steps, BattleSettings? settings = null, ScriptedInputSource? source = null, int stepHz = 60)
    {
        settings ??= new BattleSettings { Seed = 3 };
        var scene = new SceneOptions { StepSeconds = 1.0 / stepHz, RestartWhenOver = true, ExpectedFrames = steps };
        var recorder = new ReplayRecorder(ReplayRuns.OptionsOf(settings, scene, stepHz), steps, ReplayLimits.Default.MaxSteps);
        var input = source is null ? null : new DemoInput(source);
        DemoRunner.Headless(new BattleScene(settings, scene), steps, ReplayRuns.FrameSeconds(stepHz), TextWriter.Null, input, recorder);
        return recorder.Replay!;
    }

    /// <summary>Writes a fresh checksum over <paramref name="bytes"/>, so a changed field reaches the checks past it.</summary>
    public static byte[] Reseal(byte[] bytes)
    {
        var end = bytes.Length - Replay.ChecksumSize;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(end), Crc32.Of(bytes.AsSpan(0, end)));
        return bytes;
    }

    /// <summary>Where the options start in a file of this build: after the header and the core version.</summary>
    public static int OptionsAt(byte[] bytes) => Replay.HeaderSize + 1 + bytes[Replay.HeaderSize];
}
