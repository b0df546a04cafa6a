/*
 * Steps a shared scene's circles in an Aether world. The constructor makes one body per scene
 * entry, in the same index order, and each step reuses that order to look up headings and
 * positions.
 */
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace BattleCore.Benchmarks.Physics;

/// <summary>The benchmark scene in Aether.Physics2D: dynamic circles without gravity, one category colliding with itself.</summary>
public sealed class AetherScene
{
    private readonly PhysicsScene _scene;
    private readonly World _world;
    private readonly Body[] _bodies;
    /// <summary>
    /// Frames stepped so far; Swing turns 0 to 59 into +1, 60 to 119 into -1, and so on.
    /// </summary>
    private int _frame;

    public AetherScene(PhysicsScene scene)
    {
        _scene = scene;
        _world = new World(Vector2.Zero);
        _bodies = new Body[scene.Count];
        for (var i = 0; i < scene.Count; i++)
        {
            var body = _world.CreateCircle(PhysicsScene.Radius, 1f, new Vector2(scene.X[i], scene.Y[i]), BodyType.Dynamic);
            // The solver skips sleeping bodies, which would make a frame cheaper than its body
            // count suggests.
            body.SleepingAllowed = false;
            body.FixedRotation = true;
            _bodies[i] = body;
        }
    }

    public int BodyCount => _world.BodyList.Count;

    public int ContactCount => _world.ContactCount;

    /// <summary>One frame: the game sets every heading, then the world steps.</summary>
    public void Step()
    {
        var swing = PhysicsScene.Swing(_frame++);
        for (var i = 0; i < _bodies.Length; i++)
        {
            // Replaces whatever velocity the last step's contacts left, so only positions carry
            // over.
            _bodies[i].LinearVelocity = new Vector2(_scene.VelocityX[i] * swing, _scene.VelocityY[i] * swing);
        }

        _world.Step(PhysicsScene.FrameTime);
    }

    public Vector2 Position(int index) => _bodies[index].Position;
}
