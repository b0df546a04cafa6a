/*
 * Exercises a lazily built singleton base through private nested types, one for each rule: a
 * single construction under contention, a non-public constructor, a retry after failure, and
 * overridable steps. Their static counters are never reset, so each counting type belongs to one
 * test.
 */
using BattleCore.Engine.Framework;

namespace BattleCore.Engine.Tests.Framework;

public sealed class SingletonTests
{
    [Fact]
    public void FirstAccessFromManyThreads_ConstructsOnce()
    {
        // All eight threads wait here until the last arrives, so their first accesses fall
        // together.
        using var start = new Barrier(8);
        var seen = new Counted[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Counted.Instance;
        })).ToArray();

        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Counted.Constructed);
    }

    [Fact]
    public void PublicConstructor_IsRefused()
    {
        // With no constructor declared, the class gets a public one from the language, which the
        // base must refuse.
        var error = Assert.Throws<InvalidOperationException>(() => Public.Instance);
        Assert.Contains("non-public parameterless constructor", error.Message);
    }

    [Fact]
    public void FailingConstructor_PassesItsErrorAndIsRetried()
    {
        // Throws matches the exact type, so the constructor's error must arrive unwrapped. The
        // failure must not be remembered either: the second access constructs again, making two
        // attempts.
        Assert.Throws<TimeoutException>(() => Flaky.Instance);
        Assert.NotNull(Flaky.Instance);
        Assert.Equal(2, Flaky.Attempts);
    }

    [Fact]
    public void ActiveAndRelease_AreTheDerivedSteps()
    {
        Stepped.Instance.Active();
        Stepped.Instance.Release();
        Stepped.Instance.Active();

        Assert.Equal("AR" + "A", Stepped.Instance.steps);
    }

    private sealed class Counted : Singleton<Counted>
    {
        public static int Constructed;

        private Counted()
        {
            Interlocked.Increment(ref Constructed);
            // Keeps the constructor busy for a while, so a second thread let in by mistake would
            // be counted.
            Thread.Sleep(20);
        }
    }

    private sealed class Public : Singleton<Public>
    {
    }

    private sealed class Flaky : Singleton<Flaky>
    {
        public static int Attempts;

        private Flaky()
        {
            if (++Attempts == 1)
            {
                throw new TimeoutException("first try fails");
            }
        }
    }

    private sealed class Stepped : Singleton<Stepped>
    {
        public string steps = string.Empty;

        private Stepped()
        {
        }

        public override void Active() => steps += "A";

        public override void Release() => steps += "R";
    }
}
