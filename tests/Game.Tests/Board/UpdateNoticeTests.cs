/*
 * Brings up the loader scene on a chosen platform, sends it the update notice and checks the
 * panel, its store button and the address opened.
 */
using Roadblock.Engine.Platform;
using Roadblock.Game.Board;

namespace Roadblock.Game.Tests.Board;

[Collection(GameCollection.Name)]
public sealed class UpdateNoticeTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void The_store_button_is_offered_only_where_the_store_page_is_known_and_then_opens_it(RuntimePlatform platform, bool offered)
    {
        using var game = new GameHarness();
        game.Engine.Device.Platform = platform;
        // Stands in for the system's opener and reports success, so no browser starts and the
        // address can be read from OpenedUrls.
        game.Engine.Device.UrlOpener = _ => true;
        game.Engine.Scenes.LoadScene(GameScenes.LoaderName);
        game.Frame();
        var loader = game.Engine.FindObjectOfType<SceneLoader>()!;

        loader.OnUpdateRequired();

        Assert.True(loader.updateReqPanel!.ActiveSelf);
        Assert.Equal(offered, loader.updateButton!.ActiveSelf);
        if (offered)
        {
            loader.OnOkButtonClicked();
            var opened = Assert.Single(game.Engine.Device.OpenedUrls);
            // Compares only the end of the address, which must carry this application's own
            // identifier.
            Assert.EndsWith("/store/apps/details?id=" + game.Engine.Device.Identifier, opened, StringComparison.Ordinal);
        }
    }
}
