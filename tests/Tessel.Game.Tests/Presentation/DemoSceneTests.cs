/*
 * Walks through the demo scene as a player would, opening and cancelling its popups and then
 * switching the language in the options. Scene loading and clicks need simulated time between
 * them, so each step advances the host before the next one looks for its node.
 */
using Tessel.Engine;
using Tessel.Game.Popup;
using Tessel.Game.Presentation.Demo;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Presentation;

public class DemoSceneTests
{
    [Fact]
    public void The_demo_opens_every_popup_and_panel_without_errors()
    {
        using var host = new HeadlessHost { FrameRate = 60 };
        host.Context.Application.SystemLanguage = SystemLanguage.English;
        host.SetWindowSize(1280, 720);
        host.Do(() =>
        {
            PresentationDemo.Register(host.Context);
            SceneManager.LoadScene(PresentationDemo.NAME);
        });
        host.Advance(0.5);
        host.Click("_DEMO_POPUPS Button");
        host.Advance(0.6);
        // Each popup must be closed again before the next button is clicked. The name is passed as
        // the assertion message, so a failure tells which popup broke the loop.
        foreach (var name in new[] { "Show _DEMO_MESSAGE", "Show _GAMEOVERWIN", "Show _GAMEOVERLOSE", "Show _PURCHASECONFIRM", "Show _FAILEDPURCHASE", "Show _CREATEROOM" })
        {
            host.Click(name);
            host.Advance(0.5);
            Assert.True(host.Do(() => PopupManager.Instance!.IsVisible), name);
            host.Click("Popup Cancel");
            host.Advance(0.5);
            Assert.False(host.Do(() => PopupManager.Instance!.IsVisible), name);
        }
        host.Click("Popups Back");
        host.Advance(0.6);
        host.Click("_OPTIONS Button");
        host.Advance(0.4);
        host.Click("Language ES");
        host.Advance(0.2);
        // The Spanish title proves that the language button took effect, before the log is checked
        // for errors from the whole walk.
        Assert.Equal("Opciones", host.Text("Options Title"));
        PresentationFixture.AssertNoErrors(host);
    }
}
