/*
 * Checks the animation job system on 3000 entities in a real world, each with a pending request
 * for the walk clip. The constructor writes and loads the sprite content before it makes the
 * entities, because a request can only start a clip that is loaded. Each test then builds its own
 * group, so that it chooses whether requests are served before or after the job, and drives it
 * through Step. Frame time, game status and loaded content are process-wide state, which is why
 * the constructor resets the clock and Dispose puts things back.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Scene;
using BattleCore.Tests.Fixtures;
using GameComponents.Rendering;
using GameContent;
using GameSystems;
using GameSystems.Rendering;

namespace BattleCore.Tests.Rendering.Systems;

public sealed class SpriteAnimationJobSystemTests : IDisposable
{
    private const int Count = 3000;

    private readonly RenderContent _content = new();
    private readonly EntityWorld _world = new(WorldConfig.Default);
    private readonly GameStatus _status = new();

    public SpriteAnimationJobSystemTests()
    {
        FrameTime.Reset();
        _content.Folder.Png("Sprites/walk.png", 128, 32).Json("Frame/Walker.asset", """
            { 'type': 'FrameContent', 'rendererLayer': 'Character', 'clips': [
                { 'name': 'idle', 'during': 1, 'sprites': [ { 'texture': 'Sprites/walk.png', 'rect': [0, 0, 32, 32] } ] },
                { 'name': 'walk', 'during': 1, 'sprites': [ { 'texture': 'Sprites/walk.png', 'rect': [0, 0, 32, 32] }, { 'texture': 'Sprites/walk.png', 'rect': [32, 0, 32, 32] },
                                                              { 'texture': 'Sprites/walk.png', 'rect': [64, 0, 32, 32] }, { 'texture': 'Sprites/walk.png', 'rect': [96, 0, 32, 32] } ] } ] }
            """);
        _content.Activate();
        FrameContentMgr.Instance.LoadSpriteContent("Walker");

        for (var i = 0; i < Count; i++)
        {
            var e = _world.NewEntity();
            _world.GetPool<SpriteIndexComponent>().Add(e).index = 1;
            _world.GetPool<SpriteAnimationComponent>().Add(e);
            // State 1 is the second clip, walk, with four frames over one second. A new index
            // component has state 0, so this counts as a switch and fills in the still empty
            // animation component.
            ref var request = ref _world.GetPool<SpriteNewStateComponent>().Add(e);
            request.state = 1;
        }
    }

    public void Dispose()
    {
        _status.Release();
        FrameTime.Reset();
        _world.Destroy();
        _content.Dispose();
    }

    private SystemGroup Group(params ISystem[] systems)
    {
        var group = new SystemGroup(_world);
        foreach (var s in systems)
        {
            group.Add(s);
        }

        group.Init();
        return group;
    }

    private int Frame(int entity) => _world.GetPool<SpriteIndexComponent>().Get(entity).stateIndex;

    private void Step(SystemGroup group, float dt)
    {
        // The clock has to move before the group runs, since the job reads the frame's delta from
        // it.
        FrameTime.Advance(dt);
        group.Run();
    }

    [Fact]
    public void EveryEntity_AdvancesByTheBattleDeltaTime_AcrossChunks()
    {
        var group = Group(new SpriteAnimationSystem(), new SpriteAnimationJobSystem());

        var seen = new List<(int first, int last)>();
        for (var f = 0; f < 4; f++)
        {
            // Frame is time / 1 s * 4, rounded down: 0.3 gives 1, 0.6 gives 2, 0.9 gives 3, and
            // 1.2 wraps to 0.2, which gives 0.
            Step(group, 0.3f);
            seen.Add((Frame(0), Frame(Count - 1)));
        }

        Assert.Equal(new[] { (1, 1), (2, 2), (3, 3), (0, 0) }, seen);
        Assert.All(Enumerable.Range(0, Count), e => Assert.Equal(0, Frame(e)));
    }

    [Fact]
    public void TimeScale_SpeedsTheAnimation_AndPauseHoldsIt()
    {
        var group = Group(new SpriteAnimationSystem(), new SpriteAnimationJobSystem());
        GameStatus.TimeScale = 2f;

        // 0.15 s at double scale counts as 0.3 s, so frame 1 shows. The two paused steps below
        // must add nothing to that 0.3.
        Step(group, 0.15f);
        Assert.Equal(1, Frame(7));

        _status.OnGamePause();
        Step(group, 0.3f);
        Step(group, 0.3f);
        Assert.Equal(1, Frame(7));
        Assert.Equal(0.3f, _world.GetPool<SpriteAnimationComponent>().Get(7).deltaTime, 5);
    }

    [Fact]
    public void ClipSwitchAfterTheJob_ShowsFrame0ForTheRestOfTheFrame()
    {
        // With the job first, the request is served after it, so the first step ends on frame 0 at
        // time 0. Only the second step adds 0.3 s and reaches frame 1.
        var group = Group(new SpriteAnimationJobSystem(), new SpriteAnimationSystem());

        Step(group, 0.3f);
        Assert.Equal(0, Frame(0));

        Step(group, 0.3f);
        Assert.Equal(1, Frame(0));
    }

    [Fact]
    public void WarmFrame_AllocatesNothing()
    {
        var group = Group(new SpriteAnimationSystem(), new SpriteAnimationJobSystem());
        // One-time costs such as JIT compilation and buffer growth must be over before anything is
        // measured.
        for (var i = 0; i < 200; i++)
        {
            Step(group, 0.016f);
        }

        // This counter covers the calling thread only; work done on other threads is caught by the
        // process-wide count further down.
        var thread = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Step(group, 0.016f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - thread);

        // Other threads of the test host allocate now and then; the least of a few windows bounds the workers.
        var least = long.MaxValue;
        // One window without allocations is proof enough, so the loop stops at the first zero and
        // fails only if all ten windows allocated.
        for (var attempt = 0; attempt < 10 && least != 0; attempt++)
        {
            var process = GC.GetTotalAllocatedBytes(true);
            for (var i = 0; i < 20; i++)
            {
                Step(group, 0.016f);
            }

            least = Math.Min(least, GC.GetTotalAllocatedBytes(true) - process);
        }

        Assert.Equal(0, least);
    }
}
