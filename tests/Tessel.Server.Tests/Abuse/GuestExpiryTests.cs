using Tessel.Testing;
using Xunit;

namespace Tessel.Server.Tests.Abuse;

public sealed class GuestExpiryTests
{
    [Fact]
    public async Task The_sweep_deletes_a_guest_that_never_played_once_it_was_away_longer_than_the_expiry()
    {
        await using var server = await LoopbackBackend.StartAsync();
        var away = Guid.NewGuid().ToString();
        var back = Guid.NewGuid().ToString();
        await (await server.ConnectAsync(away)).DisposeAsync();
        await (await server.ConnectAsync(back)).DisposeAsync();

        server.Advance(TimeSpan.FromDays(30));
        // Coming back to look, without playing, starts the wait again.
        await (await server.ConnectAsync(back)).DisposeAsync();
        server.Advance(TimeSpan.FromDays(1) + TimeSpan.FromHours(1));

        await Eventually.Until(async () => await server.Store.FindByConnIdAsync(away) is null, "the expiry of the guest that stayed away");
        Assert.NotNull(await server.Store.FindByConnIdAsync(back));
    }
}
