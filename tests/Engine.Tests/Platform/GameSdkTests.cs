using Engine.Platform;

namespace Engine.Tests.Platform;

public class GameSdkTests : EngineTest
{
    [Fact]
    public async Task The_local_store_update_logs_the_application_and_succeeds_at_once()
    {
        var done = PlatformServices.gameSdk.UpdateGame("app-7");
        Assert.True(done.IsCompletedSuccessfully);
        Assert.True(await done);
        Assert.Contains(log.entries, e => e.message == "[SDK] store update page of app-7");
    }
}
