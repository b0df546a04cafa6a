/*
 * Checks how SpriteAnimationSystem serves a state request on a single entity that is already
 * partway through a looping clip. Each test adds a request, or none, runs the group once and reads
 * the components back. A request for another clip, or a forced one, restarts the timing from the
 * loaded content; an unforced request for the current clip changes nothing but is still consumed.
 * No clock is advanced here, because this system only starts clips and does not move them on.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Tests.Fixtures;
using GameComponents.Rendering;
using GameContent;
using GameSystems.Rendering;

namespace BattleCore.Tests.Rendering.Systems;

public sealed class SpriteAnimationSystemTests : IDisposable
{
    private readonly RenderContent _content = new();
    private readonly EntityWorld _world = new(WorldConfig.Default);
    private readonly SystemGroup _group;
    private readonly int _hero;

    public SpriteAnimationSystemTests()
    {
        _content.Folder.Png("Sprites/hero.png", 128, 32).Json("Frame/Hero.asset", """
            { 'type': 'FrameContent', 'rendererLayer': 'Character', 'clips': [
                { 'name': 'idle', 'during': 1, 'sprites': [ { 'texture': 'Sprites/hero.png', 'rect': [0, 0, 32, 32] }, { 'texture': 'Sprites/hero.png', 'rect': [32, 0, 32, 32] } ] },
                { 'name': 'die', 'loop': false, 'during': 0.6, 'sprites': [ { 'texture': 'Sprites/hero.png', 'rect': [64, 0, 32, 32] }, { 'texture': 'Sprites/hero.png', 'rect': [96, 0, 32, 32] }, { 'texture': 'Sprites/hero.png', 'rect': [0, 0, 32, 32] } ] } ] }
            """);
        _content.Activate();
        FrameContentMgr.Instance.LoadSpriteContent("Hero");

        _group = new SystemGroup(_world).Add(new SpriteAnimationSystem());
        _group.Init();
        _hero = _world.NewEntity();
        // The entity starts in the middle of clip 0: 0.7 of 1 s with two frames is frame 1. Both
        // values differ from 0, so a restart can be told apart from a clip left alone.
        _world.GetPool<SpriteIndexComponent>().Add(_hero) = new SpriteIndexComponent { index = 1, state = 0, stateIndex = 1 };
        _world.GetPool<SpriteAnimationComponent>().Add(_hero) = new SpriteAnimationComponent { loop = true, deltaTime = 0.7f, during = 1f, length = 2 };
    }

    public void Dispose()
    {
        // The group goes before the world its systems were initialised on.
        _group.Destroy();
        _world.Destroy();
        _content.Dispose();
    }

    private void Request(int state, bool force) =>
        _world.GetPool<SpriteNewStateComponent>().Add(_hero) = new SpriteNewStateComponent { state = state, force = force };

    /// <summary>
    /// Returns a copy of the struct, so it has to be read again after each run, and writing to the
    /// copy would not reach the pool.
    /// </summary>
    private SpriteAnimationComponent Animation => _world.GetPool<SpriteAnimationComponent>().Get(_hero);

    private SpriteIndexComponent Index => _world.GetPool<SpriteIndexComponent>().Get(_hero);

    [Fact]
    public void RequestForAnotherClip_StartsItWithItsTiming_AndIsRemoved()
    {
        Request(1, force: false);

        _group.Run();

        Assert.Equal((1, 1, 0), (Index.index, Index.state, Index.stateIndex));
        // These values come from the die clip in the content above: no loop, 0.6 s and three
        // sprites, starting at time 0.
        Assert.Equal((false, 0f, 0.6f, 3), (Animation.loop, Animation.deltaTime, Animation.during, Animation.length));
        Assert.False(_world.GetPool<SpriteNewStateComponent>().Has(_hero));
    }

    [Fact]
    public void RequestForTheCurrentClip_WithoutForce_LetsItRunOn()
    {
        Request(0, force: false);

        _group.Run();

        Assert.Equal((0, 1), (Index.state, Index.stateIndex));
        Assert.Equal(0.7f, Animation.deltaTime);
        // A request that has no effect must be removed too, or it would be looked at again in
        // every later frame.
        Assert.False(_world.GetPool<SpriteNewStateComponent>().Has(_hero));
    }

    [Fact]
    public void RequestForTheCurrentClip_WithForce_Restarts()
    {
        Request(0, force: true);

        _group.Run();

        Assert.Equal((0, 0), (Index.state, Index.stateIndex));
        // Only the time returns to 0; loop, length and duration are those of the same idle clip,
        // loaded again.
        Assert.Equal((true, 0f, 1f, 2), (Animation.loop, Animation.deltaTime, Animation.during, Animation.length));
    }

    [Fact]
    public void EntityWithoutARequest_IsLeftAlone()
    {
        _group.Run();

        Assert.Equal(1, Index.stateIndex);
        Assert.Equal(0.7f, Animation.deltaTime);
    }
}
