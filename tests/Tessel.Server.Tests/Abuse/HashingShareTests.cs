using System.Net;
using Tessel.Server.Accounts;
using Xunit;

namespace Tessel.Server.Tests.Abuse;

public sealed class HashingShareTests
{
    private static readonly IPAddress s_busy = IPAddress.Parse("203.0.113.9");
    private static readonly IPAddress s_honest = IPAddress.Parse("198.51.100.4");

    [Fact]
    public void An_address_over_its_share_is_refused_at_once_and_others_still_get_theirs()
    {
        using var hasher = new PasswordHasher(600_000, perSource: 2, overall: 5);
        var busy = Enumerable.Range(0, 50).Select(_ => hasher.TryTakeShare(s_busy)).ToList();

        Assert.Equal(2, busy.Count(s => s is not null));
        using var honest = hasher.TryTakeShare(s_honest);
        Assert.NotNull(honest);

        busy.First(s => s is not null)!.Dispose();
        Assert.NotNull(hasher.TryTakeShare(s_busy));
    }

    [Fact]
    public void The_queue_as_a_whole_is_bounded_and_frees_as_work_ends()
    {
        using var hasher = new PasswordHasher(600_000, perSource: 2, overall: 4);
        var shares = Enumerable.Range(1, 6).Select(i => hasher.TryTakeShare(IPAddress.Parse("192.0.2." + i))).ToList();

        Assert.Equal(4, shares.Count(s => s is not null));
        shares[0]!.Dispose();
        shares[0]!.Dispose();
        Assert.NotNull(hasher.TryTakeShare(IPAddress.Parse("192.0.2.77")));
        Assert.Null(hasher.TryTakeShare(IPAddress.Parse("192.0.2.78")));
    }
}
