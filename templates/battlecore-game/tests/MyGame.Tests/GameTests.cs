using BattleCore.Engine.Graphics;
using BattleCore.Engine.Input;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

// One battle at a time per process: the battle core's statics are shared.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace MyGame.Tests;

public class GameTests
{
    private const int Frames = 600;

    public static TheoryData<string> Devices => new() { "keys", "stick" };

    // The hero walks right into a wall, up along it into the top wall, then left: every frame it must
    // stay outside the walls, and by the end the enemies must have closed in.
    [Theory]
    [MemberData(nameof(Devices))]
    public void HeroWalkingIntoWalls_StaysOutside_AndEnemiesCloseIn(string device)
    {
        var script = new ScriptedInputSource();
        if (device == "keys")
        {
            script.Hold(Key.D, 0, 200).Hold(Key.W, 200, 380).Hold(Key.A, 380, Frames);
        }
        else
        {
            script.Hold(InputBinding.Of(GamepadAxis.LeftX, 1), 0, 200)
                .Hold(InputBinding.Of(GamepadAxis.LeftY, -1), 200, 380)
                .Hold(InputBinding.Of(GamepadAxis.LeftX, -1), 380, Frames);
        }

        var input = new GameInput();
        using var backend = new HeadlessBackend();
        using var game = new Game(new GameSettings(), input);
        var start = game.HeroPosition;
        var enemiesBefore = MeanDistance(game.EnemyPositions(), start);
        var closest = float.MaxValue;
        var furthestRight = start.x;
        new HeadlessHost(backend).Run(Frames, () =>
        {
            input.Update(script);
            game.Update();
            game.Draw();
            var hero = game.HeroPosition;
            closest = MathF.Min(closest, game.Arena.DistanceToWall(hero));
            furthestRight = MathF.Max(furthestRight, hero.x);
        });

        var end = game.HeroPosition;
        Assert.Equal(Frames, game.Session.StepsRun);

        // It walked: right to the wall four tiles away, then up and left past where it started.
        Assert.InRange(furthestRight - start.x, 2f * Arena.Tile, 4f * Arena.Tile);
        Assert.True(end.y > start.y + 3f * Arena.Tile, $"The hero ended at {end}, not above its start {start}.");
        Assert.True(end.x < start.x, $"The hero ended at {end}, not left of its start {start}.");

        // Pushed out of every wall it ran into: the centre never came nearer a wall than half the radius.
        var radius = game.Settings.HeroRadius;
        Assert.True(closest > radius * 0.5f, $"The hero's centre came {closest} from a wall; its radius is {radius}.");

        // Walls stand in the way of some, so not all of them get there.
        var enemiesAfter = MeanDistance(game.EnemyPositions(), end);
        Assert.True(enemiesAfter < enemiesBefore - 1f, $"The enemies were {enemiesBefore} from the hero on average at the start and {enemiesAfter} at the end.");
        Assert.Contains($"touched {game.Touches} ", game.Label);
    }

    [Fact]
    public void MapWithoutAHero_IsRefusedNamingIt()
    {
        var e = Assert.Throws<ArgumentException>(() => new Arena(new[] { "###", "#.#", "###" }));
        Assert.Contains("'H'", e.Message);
    }

    private static float MeanDistance(List<Float2> points, Float2 to)
    {
        var sum = 0f;
        foreach (var p in points)
        {
            var dx = p.x - to.x;
            var dy = p.y - to.y;
            sum += MathF.Sqrt(dx * dx + dy * dy);
        }

        return sum / points.Count;
    }
}
