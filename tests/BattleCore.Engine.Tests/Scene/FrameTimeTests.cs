using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;

namespace BattleCore.Engine.Tests.Scenes;

public sealed class FrameTimeTests : IDisposable
{
    private readonly RecordingLogSink _log = new();

    public FrameTimeTests()
    {
        FrameTime.Reset();
        Log.Sink = _log;
    }

    public void Dispose()
    {
        Log.Sink = null!;
        FrameTime.Reset();
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void DeltaThatIsNotANumberOrInfinite_CountsAsZero_AndIsLoggedOnce(float delta)
    {
        FrameTime.Advance(0.25f);
        FrameTime.Advance(delta);
        FrameTime.Advance(delta);
        Assert.Equal(0f, FrameTime.deltaTime);
        Assert.Equal(0f, FrameTime.unscaledDeltaTime);
        Assert.Equal(0.25, FrameTime.time);
        Assert.Equal(3, FrameTime.frameCount);
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("FrameTime.Advance", line.Message);
    }
}
