/*
 * Walks through the game's own tracking screen on a simulated iOS device, once by continuing and
 * once by declining. A setting in the store turns the screen on and the device is installed before
 * the start, so both are in place when the level begins. Continuing must open the system prompt
 * and record the request; declining must close the screen and do neither.
 */
using System.Numerics;
using Roadblock.Engine.Platform;
using Roadblock.Game.Scenes;
using Roadblock.Studio.Gm;
using Roadblock.Studio.Gm.Models;

namespace Roadblock.Game.Tests.Scenes;

[Collection(GameCollection.Name)]
public sealed class TrackingConsentPromptTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_games_own_screen_on_a_tap_goes_on_to_the_system_prompt_or_closes_without_asking(bool goOn)
    {
        using var game = new GameHarness(store => store.SetString("settings", "{\"idfaAuthorizationWithCustomUi\":true}"));
        var ios = new SimulatedIos().Install(game.Engine.Device);
        game.Start();
        var prompt = game.Engine.FindObjectOfType<TrackingConsentPrompt>()!;
        game.RunUntil(() => prompt.IsShowing, what: "the game's tracking screen");
        Assert.False(ios.IsPromptShowing);
        Assert.Equal(1, game.Engine.Store.GetInt("idfaAuthorizationInGameInitialShown"));
        game.Frame();

        var button = (goOn ? prompt.ContinueButton : prompt.NotNowButton)!;
        var rect = button.ScreenRect;

        // The screen lies over the level's own controls, even those of a scene loaded after it appeared.
        game.Engine.Ui.Layout();
        // The last entry of Shown is the topmost control, and the hit test must agree that nothing
        // covers the chosen button.
        Assert.Same(prompt.ContinueButton, game.Engine.Ui.Shown[^1]);
        Assert.Same(button, game.Engine.Ui.HitTest(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f))));
        game.Play(p => p.Tap(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f))));

        Assert.False(prompt.IsShowing);
        Assert.Equal(goOn, ios.IsPromptShowing);
        Assert.Equal(goOn ? 1 : 0, game.Engine.Store.GetInt("idfaAuthorizationRequested"));
        if (goOn)
        {
            // The system prompt is open until the simulation answers it, so the status and the
            // activation line are checked after the answer.
            ios.Answer(TrackingAuthorizationStatus.Authorized);
            Assert.Equal(IDFAAuthorizationStatus.Authorized, KorGmIDFAController.IDFAAuthorizationStatus);
            Assert.Contains(game.Lines, l => l.Text.Contains("Facebook activated", StringComparison.Ordinal));
        }
    }
}
