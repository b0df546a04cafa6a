using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using GameComponents.Common;
using GameDefine;
using GameSystems;

// Headless smoke battle: spawns short-lived entities, runs frames, prints one summary line.
var frames = 600;
var seed = 1u;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames")
    {
        frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--seed")
    {
        seed = uint.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    }
}

var config = WorldConfig.Default;
var world = new CustomWorld(WorlDefine.Main, ref config);
var status = new GameStatus();
var group = new SystemGroup(world.Inner!);
group.Add(new DeleteEntitySystem());
group.Init();

var random = new XorShift32(seed);
var spawned = 0;
for (var f = 0; f < frames; f++)
{
    FrameTime.Advance(1f / 60f);
    for (var k = 0; k < 10; k++)
    {
        var e = world.NewEntity();
        ref var t = ref world.NewComponent<TransformComponent>(e);
        t.position = new Float2((float)random.NextDouble() * 100f, (float)random.NextDouble() * 100f);
        world.NewComponent<DelayDeleteComponent>(e).time = (float)random.NextDouble() * 2f;
        spawned++;
    }

    group.Run();
}

Console.WriteLine($"frames {frames}, seed {seed}, spawned {spawned}, alive {world.Inner!.AliveCount}");
group.Destroy();
status.Release();
world.Destroy();
