/*
 * Pins down which TesselNetSettings are accepted by Validate, what the default address is and what
 * ToString may show. Validation reports a bad value by throwing ArgumentException, and the
 * ClientService constructor must reject a bad key or salt in the same way.
 */
using Xunit;

namespace TesselNet.Tests;

public class SettingsTests
{
    [Theory]
    [InlineData("wss://play.example.org/BrindleBackend/ws", true)]
    [InlineData("ws://127.0.0.1:5230/BrindleBackend/ws", true)]
    [InlineData("ws://127.4.5.6:80/BrindleBackend/ws", true)]
    [InlineData("ws://localhost:5230/BrindleBackend/ws", true)]
    [InlineData("ws://[::1]:5230/BrindleBackend/ws", true)]
    [InlineData("ws://play.example.org/BrindleBackend/ws", false)]
    [InlineData("ws://192.168.1.20:5230/BrindleBackend/ws", false)]
    [InlineData("http://127.0.0.1:5230/BrindleBackend/ws", false)]
    [InlineData("/BrindleBackend/ws", false)]
    public void Plain_websocket_only_on_loopback(string address, bool accepted)
    {
        // Key and salt are filled in so that only the address can decide the outcome.
        var settings = new TesselNetSettings { ServerAddress = address, SecretKey = "k", Salt = "1" };
        if (accepted)
        {
            settings.Validate();
        }
        else
        {
            // Assert.Throws matches the exact type, so a derived exception such as
            // ArgumentNullException would fail here.
            Assert.Throws<ArgumentException>(settings.Validate);
        }
    }

    [Fact]
    public void The_default_points_at_the_local_backend()
    {
        Assert.Equal("ws://127.0.0.1:5230/BrindleBackend/ws", new TesselNetSettings().ServerAddress);
    }

    [Theory]
    [InlineData("", "1234567890")]
    [InlineData("TesselTestKey", "")]
    public void Key_and_salt_have_no_built_in_value(string key, string salt)
    {
        // ServerAddress keeps its loopback default, a form accepted above, so the exception has to
        // come from the key or the salt.
        var settings = new TesselNetSettings { SecretKey = key, Salt = salt };
        Assert.Throws<ArgumentException>(settings.Validate);
        Assert.Throws<ArgumentException>(() => new Services.ClientService(new Services.RemoteEventService(), settings, new MemoryKeyValueStore()));
    }

    [Fact]
    public void Printing_the_settings_does_not_reveal_the_key()
    {
        var settings = new TesselNetSettings { SecretKey = "TesselTestKey", Salt = "4815162342" };
        var text = settings.ToString();
        Assert.DoesNotContain("TesselTestKey", text, StringComparison.Ordinal);
        Assert.DoesNotContain("4815162342", text, StringComparison.Ordinal);
        // Requiring the address keeps the test from passing on a ToString that prints nothing
        // useful.
        Assert.Contains("ws://127.0.0.1:5230", text, StringComparison.Ordinal);
    }
}
