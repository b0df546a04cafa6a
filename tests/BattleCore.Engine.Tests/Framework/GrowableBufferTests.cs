/*
 * Checks a growable buffer's order, count, bounds and kept capacity, both when it starts without
 * storage and when it has to grow past its first array.
 */
using BattleCore.Engine.Framework;

namespace BattleCore.Engine.Tests.Framework;

public sealed class GrowableBufferTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    public void Growing_KeepsEveryItemInOrder_AndPopTakesFromTheEnd(int capacity)
    {
        // The default value runs no constructor, so the first Add has to cope without a prepared
        // array.
        var buffer = capacity == 0 ? default : new GrowableBuffer<string>(capacity);
        for (var i = 0; i < 100; i++)
        {
            buffer.Add("item " + i);
        }

        Assert.Equal(100, buffer.Count);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "item " + i), buffer.AsSpan().ToArray());
        Assert.Equal("item 99", buffer.Pop());
        buffer[0] = "first";
        Assert.Equal("first", buffer.AsSpan()[0]);
        Assert.Equal(99, buffer.Count);
    }

    [Fact]
    public void ReadsOutsideTheCount_AndPopWhenEmpty_Fail_AndClearKeepsTheArray()
    {
        var buffer = new GrowableBuffer<int>(4);
        buffer.Add(1);

        // Index 1 lies inside the array of four but past the count of one, so the bound must be
        // the count.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer[-1]);
        buffer.Clear();
        Assert.Equal(0, buffer.Count);
        Assert.Equal(4, buffer.Capacity);
        Assert.Throws<InvalidOperationException>(() => buffer.Pop());
    }
}
