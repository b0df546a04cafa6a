/*
 * Runs the demo inside a process whose platform services are already started, and checks that they
 * move to the data folder the run names. The services are process-wide, so the test puts the test
 * assembly's folder back at the end.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Services;
using Orvel;

namespace BattleCore.Demo.Tests;

public class GamePlatformTests
{
    [Fact]
    public void ASecondRunWithAnotherDataFolder_StartsThePlatformServicesAgain_OnThatFolder()
    {
        using var temp = new DemoRun.TempFolder();
        GamePlatform.Initialize();
        AdjustApi.TrackRichEvent("lvl001", null);
        try
        {
            var (code, _, error) = DemoRun.Program("--headless", "--frames", "2", "--data", temp.Path);

            Assert.Equal(0, code);
            Assert.DoesNotContain("Exception", error);
            // Tracking reaches the new session's client, whose outbox lives in the new folder.
            AdjustApi.TrackRichEvent("lvl002", null);
            Assert.True(File.Exists(temp.File("preferences.db")));
            Assert.Equal(Path.GetFullPath(temp.Path), HostServices.Settings.DataFolder);
        }
        finally
        {
            // Runs before the temporary folder is disposed, because its using scope encloses this
            // block.
            GamePlatform.Configure(TestAssembly.DataFolder);
        }
    }
}
