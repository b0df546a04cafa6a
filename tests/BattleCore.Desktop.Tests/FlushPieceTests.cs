/*
 * Pins the piece size: 0 stays 0, an interval below the instance count is kept, otherwise half the
 * instances, rounded up, but at least 2048.
 */
namespace BattleCore.Desktop.Tests;

public class FlushPieceTests
{
    [Theory]
    [InlineData(0, 5000, 0)]
    [InlineData(8192, 20000, 8192)]
    [InlineData(8192, 5000, 2500)]
    [InlineData(8192, 5001, 2501)]
    [InlineData(8192, 3000, 2048)]
    [InlineData(100, 1024, 100)]
    [InlineData(2048, 5000, 2048)]
    public void AFrameShorterThanTheInterval_GoesInHalves_NoSmallerThanTheLeastPiece(int every, int instances, int piece) =>
        Assert.Equal(piece, SpritePipeline.FlushPiece(every, instances));
}
