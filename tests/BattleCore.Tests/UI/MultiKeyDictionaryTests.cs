/*
 * Pins down how a two-key map treats keys it lacks: reading through the one-key indexer stores a
 * new empty inner map, while both ContainsKey forms only look and leave the map unchanged.
 */
using GameUI;

namespace BattleCore.Tests.UI;

public class MultiKeyDictionaryTests
{
    [Fact]
    public void Reading_AnAbsentFirstKey_CreatesAndKeepsAnEmptyInnerMap()
    {
        var map = new MultiKeyDictionary<string, int, string>();

        var inner = map["hero"];
        Assert.Empty(inner);
        Assert.True(map.ContainsKey("hero"));
        // Adding through the returned reference must show in later reads, so the indexer has to
        // store the map it hands out.
        inner.Add(1, "sword");

        Assert.Single(map);
        Assert.Same(inner, map["hero"]);
        Assert.Equal("sword", map["hero"][1]);
    }

    [Fact]
    public void ContainsKey_CreatesNothing_AndNeedsBothKeys()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        map["hero"][1] = "sword";

        Assert.False(map.ContainsKey("boss", 1));
        Assert.False(map.ContainsKey("boss"));
        Assert.False(map.ContainsKey("hero", 2));
        Assert.True(map.ContainsKey("hero", 1));
        Assert.Single(map);

        // Everything a map offers is still there.
        Assert.True(map.Remove("hero"));
        Assert.Empty(map);
    }
}
