/*
 * Checks that a SystemGroup runs its systems in the order added and destroys them in reverse, by
 * having Recorder systems append to one shared list, and that it finds its worlds by name or by
 * default.
 */
using BattleCore.Engine.Ecs;

namespace BattleCore.Engine.Tests.Ecs;

public class SystemGroupTests
{
    private sealed class Recorder : IInitSystem, IRunSystem, IDestroySystem
    {
        private readonly string _name;
        private readonly List<string> _log;

        public Recorder(string name, List<string> log)
        {
            _name = name;
            _log = log;
        }

        public void Init(SystemGroup systems) => _log.Add("init " + _name);

        public void Run(SystemGroup systems) => _log.Add("run " + _name);

        public void Destroy(SystemGroup systems) => _log.Add("destroy " + _name);
    }

    [Fact]
    public void Steps_RunInAdditionOrder_DestroyInReverse()
    {
        var log = new List<string>();
        var group = new SystemGroup(new EntityWorld());
        group.Add(new Recorder("a", log)).Add(new Recorder("b", log));
        group.Init();
        group.Run();
        // The second Run shows that a pass can be repeated whole, as a then b, without Init
        // running again.
        group.Run();
        group.Destroy();
        Assert.Equal(
            new[] { "init a", "init b", "run a", "run b", "run a", "run b", "destroy b", "destroy a" },
            log);
    }

    [Fact]
    public void Worlds_DefaultAndNamed()
    {
        var main = new EntityWorld();
        var other = new EntityWorld();
        var group = new SystemGroup(main).AddWorld(other, "events");
        // Without a name, GetWorld gives the world passed to the constructor, even after another
        // was added.
        Assert.Same(main, group.GetWorld());
        Assert.Same(other, group.GetWorld("events"));
        var ex = Assert.Throws<KeyNotFoundException>(() => group.GetWorld("nope"));
        Assert.Contains("nope", ex.Message);
    }
}
