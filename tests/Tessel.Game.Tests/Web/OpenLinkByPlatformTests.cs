/*
 * Checks which links the game agrees to open and how it hands them to the desktop. OpenLink parses
 * the address, builds the start information for the platform and passes it to Launcher; the tests
 * replace Launcher with a list or a throwing stub, so no browser starts. BuildStartInfo is also
 * called directly with a chosen platform, which lets one machine check the rules of all three.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Engine;
using Tessel.Game.Tests.Web.Support;
using Tessel.Game.Web;
using Xunit;

namespace Tessel.Game.Tests.Web;

public sealed class OpenLinkByPlatformTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://files.example/game.zip")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("store/page")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_anything_but_an_absolute_web_address(string? url)
    {
        using var host = WebGame.Create(WebGame.SettingsFor("http://127.0.0.1:1"));
        var launched = new List<ProcessStartInfo>();
        host.Do(() => OpenLinkByPlatform.Launcher = launched.Add);

        // A refusal has to show in three ways: the result is false, the launcher is not called,
        // and a warning is logged. For null, the warning simply ends after the colon.
        Assert.False(host.Do(() => OpenLinkByPlatform.OpenLink(url)));

        Assert.Empty(launched);
        Assert.True(host.Logged("Refused to open a link that is not an absolute http or https address: " + url, LogLevel.Warning), host.LogText());
    }

    public static TheoryData<string, string, string, bool> Openers => new()
    {
        { "Linux", "https://store.example/app?id=tessel", "xdg-open", false },
        { "OSX", "https://store.example/app?id=tessel", "open", false },
        // The address travels as one argument, so quotes, spaces and semicolons cannot become commands.
        { "Linux", "https://store.example/a b\";rm -rf ~", "xdg-open", false },
        { "Windows", "http://127.0.0.1:5230/", "", true },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void The_desktop_opener_gets_the_address_as_one_argument(string platform, string url, string program, bool shellExecute)
    {
        Assert.True(OpenLinkByPlatform.TryParseLink(url, out var uri));

        // The predefined platforms have names in capitals, such as LINUX, so the row's name is
        // raised to match.
        var info = OpenLinkByPlatform.BuildStartInfo(uri, OSPlatform.Create(platform.ToUpperInvariant()));

        Assert.Equal(shellExecute, info.UseShellExecute);
        if (shellExecute)
        {
            // Windows hands the address to its URL handler; no command interpreter is involved.
            Assert.Equal(uri.AbsoluteUri, info.FileName);
            Assert.Empty(info.ArgumentList);
            Assert.Empty(info.Arguments);
            return;
        }
        Assert.Equal(program, info.FileName);
        Assert.Equal(uri.AbsoluteUri, Assert.Single(info.ArgumentList));
        // AbsoluteUri escapes what the raw link held: "a b" arrives as "a%20b".
        Assert.DoesNotContain(' ', uri.AbsoluteUri);
    }

    [Fact]
    public void The_button_opens_the_store_link_of_the_settings_unless_the_scene_gives_one()
    {
        using var host = WebGame.Create(WebGame.SettingsFor("http://127.0.0.1:1"));
        var launched = new List<ProcessStartInfo>();
        host.Do(() => OpenLinkByPlatform.Launcher = launched.Add);
        // pcLink is filled in but must not be opened: the first press gives the store link of the
        // settings, and the second gives androidLink once it is set.
        var button = host.Do(() => host.Context.PersistentRoot.AddChild(new OpenLinkByPlatform { pcLink = "https://pc.example/" }));

        host.Do(button.OpenURL);
        button.androidLink = "https://other.example/page";
        host.Do(button.OpenURL);

        Assert.Equal([WebGame.StoreLink, "https://other.example/page"], launched.Select(i => i.ArgumentList.Single()));
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged()
    {
        using var host = WebGame.Create(WebGame.SettingsFor("http://127.0.0.1:1"));
        // Process.Start throws this type when the program cannot be found. OpenLink must catch it,
        // log its message and return false, so that a missing opener does not break the button.
        host.Do(() => OpenLinkByPlatform.Launcher = _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(host.Do(() => OpenLinkByPlatform.OpenLink(WebGame.StoreLink)));

        Assert.True(host.Logged("Could not open " + WebGame.StoreLink + ": No such file or directory", LogLevel.Error), host.LogText());
    }
}
