/*
 * Tests SingleClass, which makes one instance per derived type on first access to Instance. That
 * instance is static and outlives a test, so each scenario that constructs has a nested type of
 * its own: one slow to construct, one with a public constructor, and one that fails the first
 * time.
 */
using GameThreading;

namespace BattleCore.Tests.Platform.Threading;

public sealed class SingleClassTests
{
    [Fact]
    public void TwoThreadsRacingTheFirstAccess_GetOneObject_FromOneConstructorCall()
    {
        // Lets both threads go together, so that both are likely to find no instance yet.
        using var start = new Barrier(2);
        var seen = new Raced[2];
        var threads = new Thread[2];
        for (var i = 0; i < threads.Length; i++)
        {
            // The lambda captures the variable, not its value, so it needs a copy that the loop
            // does not change.
            var slot = i;
            threads[i] = new Thread(() =>
            {
                start.SignalAndWait();
                seen[slot] = Raced.Instance;
            });
            threads[i].Start();
        }

        foreach (var t in threads)
        {
            Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a racing thread did not finish");
        }

        Assert.Same(seen[0], seen[1]);
        Assert.Same(seen[0], Raced.Instance);
        Assert.Equal(1, Raced.Constructed);
    }

    [Fact]
    public void PublicConstructor_IsRefused_OnEveryAccess()
    {
        // The second pass shows that the refusal is repeated and does not turn into another error.
        for (var i = 0; i < 2; i++)
        {
            var error = Assert.Throws<InvalidOperationException>(() => Public.Instance);
            Assert.Equal("class must contain a private constructor", error.Message);
        }
    }

    [Fact]
    public void FailingConstructor_PassesItsOwnError_AndTheNextAccessTriesAgain()
    {
        // Assert.Throws wants this exact type, so an error wrapped by reflection would fail here.
        // Attempts ends at 2: one failure, one success, and none for the later reads.
        Assert.Throws<TimeoutException>(() => Flaky.Instance);
        Assert.NotNull(Flaky.Instance);
        Assert.Same(Flaky.Instance, Flaky.Instance);
        Assert.Equal(2, Flaky.Attempts);
    }

    [Fact]
    public void EmptyTypes_IsTheEmptyParameterList()
    {
        Assert.Empty(SingleClass<Raced>.EmptyTypes);
    }

    private sealed class Raced : SingleClass<Raced>
    {
        public static int Constructed;

        private Raced()
        {
            Interlocked.Increment(ref Constructed);

            // Long enough for the other thread to reach the lock while this one constructs.
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// With no constructor declared, the language supplies a public one, which is just what
    /// SingleClass refuses.
    /// </summary>
    private sealed class Public : SingleClass<Public>
    {
    }

    private sealed class Flaky : SingleClass<Flaky>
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
}
