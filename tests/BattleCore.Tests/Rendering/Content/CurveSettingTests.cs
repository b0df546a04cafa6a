/*
 * Loads a curve asset from JSON through the resource loader and checks names, IDs and evaluated
 * values.
 */
using BattleCore.Tests.Fixtures;
using GameContent;

namespace BattleCore.Tests.Rendering.Content;

public sealed class CurveSettingTests : IDisposable
{
    private readonly RenderContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void CurveSetting_ReadsNamedCurves()
    {
        _content.Folder.Json("Setting/Curves.asset", """
            { 'type': 'CurveSetting', 'contents': [
                { 'name': 'speed', 'ID': 7, 'curve': { 'keys': [ { 'time': 0, 'value': 0, 'outTangent': 1, 'inTangent': 1 }, { 'time': 2, 'value': 2, 'inTangent': 1, 'outTangent': 1 } ] } },
                { 'name': 'flat', 'curve': { 'keys': [] } } ] }
            """);

        var setting = _content.Folder.Loader.Load<CurveSetting>("Setting/Curves.asset")!;

        Assert.Equal(("speed", 7), (setting.contents[0].name, setting.contents[0].ID));
        // The keys (0, 0) and (2, 2) with slopes of 1 form a straight line, so time 1.5 gives 1.5.
        Assert.Equal(1.5f, setting.contents[0].curve.Evaluate(1.5f), 5);
        // An entry without an ID reads as 0, and a curve without keys evaluates to 0.
        Assert.Equal((0, 0f), (setting.contents[1].ID, setting.contents[1].curve.Evaluate(1f)));
    }
}
