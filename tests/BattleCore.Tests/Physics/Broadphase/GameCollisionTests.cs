/*
 * Covers the layer table behind GameCollision: which layers collide or trigger, and which contacts
 * raise enter, stay and exit events. Constructing a table makes it the static Instance, and the
 * static calls then work on that one. Layers are looked up by name and configured through chained
 * calls, while checks and events take layer indices. A frame runs DecreEvent, then HandleEvent for
 * each touching pair, then HandleExitEvent, and the listeners write to a log whose order is
 * compared.
 */
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;

namespace BattleCore.Tests.Physics.Broadphase;

/// <summary>
/// The tests share one static instance and depend on xunit running the tests of a class one after
/// another. Code elsewhere that replaces the instance at the same time would disturb them.
/// </summary>
public sealed class GameCollisionTests : IDisposable
{
    /// <summary>
    /// Xunit creates a new object for each test, so the log starts empty. It records calls in the
    /// order they happen, and most assertions depend on that order.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// Runs after each test, so that no table stays behind in the static field for the next one.
    /// </summary>
    public void Dispose() => GameCollision.Instance = null;

    [Fact]
    public void Construction_GivesIndicesAndBits_LookupAppends_LastTableIsTheInstance()
    {
        var first = new GameCollision(new[] { "X" });
        var table = new GameCollision(new[] { "A", "B", "C" });
        Assert.NotSame(first, GameCollision.Instance);
        Assert.Same(table, GameCollision.Instance);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { "A", "B", "C" }.Select(table.GetLayerIndexByName).ToArray());
        Assert.Equal(new[] { 1, 2, 4 }, new[] { "A", "B", "C" }.Select(n => GameCollision.GetCollisionLayer(n).LayerMask).ToArray());

        // Looking up an unknown name creates the layer with the next index, so a misspelt name
        // gives a new layer and no error.
        var d = GameCollision.GetCollisionLayer("D");
        Assert.Equal(3, d.LayerIndex);
        Assert.Equal(8, d.LayerMask);
        Assert.Equal("D", d.LayerName);
        // The count stays at 3 although index 3 is now in use, so it is no upper bound for valid
        // indices.
        Assert.Equal(3, table.LayerCount);
        Assert.Same(d, GameCollision.GetCollisionLayer("D"));

        // A duplicate name makes the constructor throw before it replaces the instance, so the
        // earlier table stays in use.
        Assert.Throws<ArgumentException>(() => new GameCollision(new[] { "A", "A" }));
        Assert.Same(table, GameCollision.Instance);
    }

    /// <summary>
    /// A mask is one bit of a 32-bit int, and C# takes a shift count modulo 32, so index 32 gets
    /// the mask 1, the same as index 0. Making L1 collide with L32 therefore also makes it collide
    /// with L0, which the check of (1, 0) shows.
    /// </summary>
    [Fact]
    public void MoreThan32Layers_ShareBits()
    {
        var names = Enumerable.Range(0, 34).Select(i => $"L{i}").ToArray();
        _ = new GameCollision(names);
        Assert.Equal(1, GameCollision.GetCollisionLayer("L32").LayerMask);
        GameCollision.GetCollisionLayer("L1").SetCollision("L32");
        Assert.True(GameCollision.CheckCollision(1, 0));
    }

    [Fact]
    public void Checks_AreSymmetric_SeparateForCollisionsAndTriggers()
    {
        _ = new GameCollision(new[] { "A", "B", "C" });
        // The rules are written on A alone, yet the checks answer for both orders. The default is
        // false, also for a layer against itself.
        GameCollision.GetCollisionLayer("A").SetCollision("B").SetTrigger("C");
        Assert.True(GameCollision.CheckCollision(0, 1));
        Assert.True(GameCollision.CheckCollision(1, 0));
        Assert.False(GameCollision.CheckCollision(0, 0));
        Assert.False(GameCollision.CheckCollision(0, 2));
        Assert.False(GameCollision.CheckTrigger(0, 1));
        Assert.True(GameCollision.CheckTrigger(2, 0));
        Assert.False(GameCollision.CheckTrigger(2, 2));
    }

    /// <summary>
    /// The first answer for an ordered pair is kept. (0, 1) was asked before the rule existed and
    /// stays false, while (1, 0) is first asked afterwards and comes out true. Rules have to be set
    /// before the first check of a pair, or the two orders can disagree.
    /// </summary>
    [Fact]
    public void Checks_AreMemoisedPerOrderedPair()
    {
        _ = new GameCollision(new[] { "A", "B" });
        var a = GameCollision.GetCollisionLayer("A");
        Assert.False(GameCollision.CheckCollision(0, 1));
        Assert.False(GameCollision.CheckTrigger(0, 1));
        a.SetCollision("B").SetTrigger("B");
        Assert.False(GameCollision.CheckCollision(0, 1));
        Assert.False(GameCollision.CheckTrigger(0, 1));
        Assert.True(GameCollision.CheckCollision(1, 0));
        Assert.True(GameCollision.CheckTrigger(1, 0));
    }

    [Fact]
    public void LayerCreatedByLookup_GrowsTheMemoTables_UnknownIndicesAnswerFalse()
    {
        var table = new GameCollision(new[] { "A", "B" });
        GameCollision.GetCollisionLayer("A").SetCollision("B");
        Assert.True(GameCollision.CheckCollision(0, 1));

        // Both names are new, so they become layers 2 and 3 and the table grows from 2 to 4.
        GameCollision.GetCollisionLayer("A").SetCollision("Late").SetTrigger("Later");
        Assert.Equal(4, table.TableSize);
        Assert.True(GameCollision.CheckCollision(2, 0));
        Assert.True(GameCollision.CheckCollision(0, 2));
        Assert.True(GameCollision.CheckTrigger(3, 0));
        Assert.False(GameCollision.CheckCollision(3, 3));

        // Answers memoised before the growth survive it.
        GameCollision.GetCollisionLayer("A").RemoveCollision("B");
        Assert.True(GameCollision.CheckCollision(0, 1));

        // Index 4 is the first one past the end. The negative and extreme values show that a bad
        // index gives false and does not throw or wrap round to a valid entry.
        foreach (var (i, j) in new[] { (4, 0), (0, 4), (-1, 0), (0, int.MinValue), (int.MaxValue, int.MaxValue) })
        {
            Assert.False(GameCollision.CheckCollision(i, j));
            Assert.False(GameCollision.CheckTrigger(i, j));
        }
    }

    [Fact]
    public void Remove_ClearsTheBit_NeverAddsALayer()
    {
        _ = new GameCollision(new[] { "A", "B", "C" });
        var a = GameCollision.GetCollisionLayer("A");
        // Removing a bit that was never set leaves the mask at 0, and the repeated removals below
        // change nothing either. A toggle would set the bit again.
        a.RemoveCollision("C").RemoveEventLayer("C");
        Assert.Equal(0, a.Collisions);
        Assert.Equal(0, a.Events);

        a.SetCollision("B").SetCollision("C").AddEventLayer("B").AddEventLayer("C");
        a.RemoveCollision("C").RemoveCollision("C").RemoveEventLayer("B").RemoveEventLayer("B");
        // B has mask 2 and C has mask 4, so B remains in the collisions and C in the events.
        Assert.Equal(2, a.Collisions);
        Assert.Equal(4, a.Events);
        Assert.Equal(0, a.Triggers);
    }

    /// <summary>
    /// A alone names B as an event layer, yet both layers are told. Each listener receives its own
    /// entity first, then the other entity and the other layer's name. The fourth frame is silent
    /// because the exit ends the contact.
    /// </summary>
    [Fact]
    public void Contact_RaisesEnterStayExitThenNothing_OnBothSides()
    {
        Table(eventsOfA: "B");
        var contact = default(CollisionHelper.ContactInfo);
        Frame(ref contact, (10, 20, 0, 1));
        Frame(ref contact, (10, 20, 0, 1));
        Frame(ref contact);
        Frame(ref contact);
        Assert.Equal(
            new[] { "A enter 10 20 B", "B enter 20 10 A", "A stay 10 20 B", "B stay 20 10 A", "A exit 10 20 B", "B exit 20 10 A" },
            _log);
    }

    [Fact]
    public void ReportedTwiceInAFrame_TheSecondIsAStay()
    {
        Table(eventsOfA: "B");
        var contact = default(CollisionHelper.ContactInfo);
        // The second report arrives before the frame ends and still counts as a stay, so stay
        // events do not count frames.
        Frame(ref contact, (10, 20, 0, 1), (10, 20, 0, 1));
        Assert.Equal(new[] { "A enter 10 20 B", "B enter 20 10 A", "A stay 10 20 B", "B stay 20 10 A" }, _log);
    }

    /// <summary>
    /// A names itself, and that is enough to raise events for its contact with B. The B with B pair
    /// involves no such layer and stays silent. The log begins with B because its entity is passed
    /// first.
    /// </summary>
    [Fact]
    public void LayerNamingItself_GatesEveryContactOfIts_BothSides()
    {
        Table(eventsOfA: "A");
        var contact = default(CollisionHelper.ContactInfo);
        Frame(ref contact, (20, 10, 1, 0), (30, 31, 1, 1));
        Assert.Equal(new[] { "B enter 20 10 A", "A enter 10 20 B" }, _log);
    }

    [Fact]
    public void WithoutEventLayers_NoEventsNoReferences_NoExit()
    {
        Table(eventsOfA: null);
        // B does name an event layer, but C is not part of this contact, so the gate stays shut.
        // The empty second frame shows that no exit follows for a contact that never entered.
        GameCollision.GetCollisionLayer("B").AddEventLayer("C");
        var contact = default(CollisionHelper.ContactInfo);
        Frame(ref contact, (10, 20, 0, 1));
        Frame(ref contact);
        Assert.Empty(_log);
    }

    [Fact]
    public void RemoveEntity_ForgetsContactsWithoutExit_AContinuingContactEntersAgain()
    {
        Table(eventsOfA: "B");
        var contact = default(CollisionHelper.ContactInfo);
        Frame(ref contact, (10, 20, 0, 1), (11, 21, 0, 1));
        // Forgetting entity 20 drops its contact with 10 but leaves 11 with 21. The next frame
        // therefore logs a stay for the second pair and no exit for the first, which enters afresh
        // when it is reported again.
        GameCollision.RemoveEntity(20);
        _log.Clear();
        Frame(ref contact, (11, 21, 0, 1));
        Frame(ref contact, (10, 20, 0, 1), (11, 21, 0, 1));
        Assert.Equal(new[] { "A stay 11 21 B", "B stay 21 11 A", "A enter 10 20 B", "B enter 20 10 A", "A stay 11 21 B", "B stay 21 11 A" }, _log);
    }

    [Fact]
    public void ExitListenerThatForgetsEntities_DoesNotBreakTheWalk_NorRaisesForgottenExits()
    {
        Table(eventsOfA: "B");
        // This listener changes the stored contacts while exits are being raised. Removing 11
        // during the exit of 10 suppresses the exit of 11 and 21 on both sides, and 12 with 22
        // still gets its own.
        GameCollision.GetCollisionLayer("A").AddExitEventListener((a, b, name) =>
        {
            if (a == 10)
            {
                GameCollision.RemoveEntity(11);
            }
        });
        var contact = default(CollisionHelper.ContactInfo);
        Frame(ref contact, (10, 20, 0, 1), (11, 21, 0, 1), (12, 22, 0, 1));
        _log.Clear();
        Frame(ref contact);
        // Exits are grouped by side, with those of A before those of B, unlike enter events, which
        // alternate pair by pair.
        Assert.Equal(new[] { "A exit 10 20 B", "A exit 12 22 B", "B exit 20 10 A", "B exit 22 12 A" }, _log);
    }

    [Fact]
    public void Listeners_RunInOrder_AndShareTheContactByReference()
    {
        Table(eventsOfA: "B");
        var a = GameCollision.GetCollisionLayer("A");
        // Depth 2 becomes 6 here, the listener on B then sees 6, and the caller finds both changes
        // in its own contact afterwards. Changing the order of listeners changes what later ones
        // receive.
        a.AddEnterEventListener((int e1, int e2, string n, ref CollisionHelper.ContactInfo c) => c.Penetration *= 3);
        GameCollision.GetCollisionLayer("B").AddEnterEventListener((int e1, int e2, string n, ref CollisionHelper.ContactInfo c) =>
        {
            _log.Add($"B sees {c.Penetration}");
            c.Normal = default;
        });
        var contact = new CollisionHelper.ContactInfo { Penetration = 2, Normal = new Float2(1, 0), Hit = true };
        Frame(ref contact, (10, 20, 0, 1));
        Assert.Contains("B sees 6", _log);
        Assert.Equal(6, contact.Penetration);
        Assert.Equal(default, contact.Normal);
        Assert.True(_log.IndexOf("A enter 10 20 B") < _log.IndexOf("B sees 6"));
    }

    [Fact]
    public void RemoveAllEvent_DropsTheGateAndEveryListener()
    {
        Table(eventsOfA: "B");
        // Needed because A's own gate is removed next. B naming A keeps the contact raising
        // events, so the missing A lines show that A's listeners are gone.
        GameCollision.GetCollisionLayer("B").AddEventLayer("A");
        GameCollision.GetCollisionLayer("A").RemoveAllEvent();
        Assert.Equal(0, GameCollision.GetCollisionLayer("A").Events);
        var contact = default(CollisionHelper.ContactInfo);
        Frame(ref contact, (10, 20, 0, 1));
        Frame(ref contact);
        Assert.Equal(new[] { "B enter 20 10 A", "B exit 20 10 A" }, _log);
    }

    /// <summary>
    /// An addition lost in a race would lower the count. Both entities are on layer A, so each of
    /// the 400 listeners runs once per side, 800 calls in total.
    /// </summary>
    [Fact]
    public void ListenersAddedFromManyThreads_AreAllKept()
    {
        _ = new GameCollision(new[] { "A" });
        var a = GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        var calls = 0;
        Parallel.For(0, 400, _ => a.AddEnterEventListener((int e1, int e2, string n, ref CollisionHelper.ContactInfo c) => Interlocked.Increment(ref calls)));
        var contact = default(CollisionHelper.ContactInfo);
        GameCollision.DecreEvent();
        GameCollision.HandleEvent(1, 2, 0, 0, ref contact);
        Assert.Equal(800, calls);
    }

    /// <summary>
    /// Checks and frame calls tolerate a missing table, but looking up a layer does not and throws.
    /// </summary>
    [Fact]
    public void WithoutATable_ChecksAreFalse_AndFrameCallsDoNothing()
    {
        GameCollision.Instance = null;
        Assert.False(GameCollision.CheckCollision(0, 0));
        Assert.False(GameCollision.CheckTrigger(0, 0));
        var contact = default(CollisionHelper.ContactInfo);
        GameCollision.DecreEvent();
        GameCollision.HandleEvent(1, 2, 0, 0, ref contact);
        GameCollision.HandleExitEvent();
        GameCollision.RemoveEntity(1);
        Assert.Throws<NullReferenceException>(() => GameCollision.GetCollisionLayer("A"));
    }

    [Fact]
    public void WarmFrameOfChecksAndEvents_AllocatesNothing()
    {
        _ = new GameCollision(new[] { "A", "B" });
        var calls = 0;
        var a = GameCollision.GetCollisionLayer("A").SetCollision("B").AddEventLayer("B");
        a.AddEnterEventListener((int e1, int e2, string n, ref CollisionHelper.ContactInfo c) => calls++);
        a.AddStayEventListener((int e1, int e2, string n, ref CollisionHelper.ContactInfo c) => calls++);
        a.AddExitEventListener((e1, e2, n) => calls++);
        var contact = default(CollisionHelper.ContactInfo);
        var hits = 0;
        for (var frame = 0; frame < 6; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            GameCollision.DecreEvent();
            hits += GameCollision.CheckCollision(0, 1) ? 1 : 0;
            hits += GameCollision.CheckTrigger(1, 0) ? 1 : 0;
            GameCollision.HandleEvent(10, 20, 0, 1, ref contact);
            // The second pair touches in even frames alone, so it keeps entering and leaving while
            // the first pair stays.
            if ((frame & 1) == 0)
            {
                GameCollision.HandleEvent(11, 21, 0, 1, ref contact);
            }

            GameCollision.HandleExitEvent();
            GameCollision.RemoveEntity(99);
            // Frames 0 and 1 go through enter, stay and exit once, so first-use costs fall outside
            // the measurement. Later entries have to manage without new memory.
            if (frame >= 2)
            {
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }

        Assert.Equal(6, hits);
        // Listeners sit on A alone. The steady pair gives 1 enter and 5 stays, and the other pair
        // enters in frames 0, 2 and 4 and exits in frames 1, 3 and 5, so 6 + 3 + 3 = 12.
        Assert.Equal(6 + 3 + 3, calls);
    }

    // Layers A, B, C with logging listeners on A and B; A raises events for the named layer.
    private void Table(string? eventsOfA)
    {
        _ = new GameCollision(new[] { "A", "B", "C" });
        foreach (var name in new[] { "A", "B" })
        {
            var layer = GameCollision.GetCollisionLayer(name);
            var label = name;
            layer.AddEnterEventListener((int e1, int e2, string n, ref CollisionHelper.ContactInfo c) => _log.Add($"{label} enter {e1} {e2} {n}"));
            layer.AddStayEventListener((int e1, int e2, string n, ref CollisionHelper.ContactInfo c) => _log.Add($"{label} stay {e1} {e2} {n}"));
            layer.AddExitEventListener((e1, e2, n) => _log.Add($"{label} exit {e1} {e2} {n}"));
        }

        // With null the listeners are attached but no gate is opened, so silence comes from the
        // gate and not from missing listeners.
        if (eventsOfA is not null)
        {
            GameCollision.GetCollisionLayer("A").AddEventLayer(eventsOfA);
        }
    }

    /// <summary>
    /// Plays one frame in the order the events need: DecreEvent opens it, the reported contacts
    /// enter or stay, and HandleExitEvent raises exits for contacts not reported since. An empty
    /// list is a frame in which nothing touches. One contact is passed through by ref, so changes
    /// made by listeners reach the caller.
    /// </summary>
    private static void Frame(ref CollisionHelper.ContactInfo contact, params (int E1, int E2, int I1, int I2)[] touching)
    {
        GameCollision.DecreEvent();
        foreach (var (e1, e2, i1, i2) in touching)
        {
            GameCollision.HandleEvent(e1, e2, i1, i2, ref contact);
        }

        GameCollision.HandleExitEvent();
    }
}
