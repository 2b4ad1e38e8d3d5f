using Tessel.Server.Accounts;
using Tessel.Testing;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Abuse;

public sealed class LookAlikeNameTests
{
    public static TheoryData<string, bool> NewNames => new()
    {
        { "Marta", true },
        { "Дмитрий", true },
        { "Ωμέγα", true },
        { "Ωmega", false },
        { "José", true },
        { "Jose\u0301", true },
        { "Ñandú7", true },
        // A Cyrillic or Greek letter in a Latin name is there to look like someone else.
        { "M\u0430rta", false },
        { "Marta\u03BF", false },
        { "Дми\u0074рий", false },
        // A letter under a pile of marks, or a mark with no letter.
        { "a\u0301\u0302\u0303bc", false },
        { "a" + new string('\u0301', 15), false },
        { "\u0301abc", false },
    };

    [Theory]
    [MemberData(nameof(NewNames))]
    public void A_new_name_may_not_mix_look_alike_scripts_or_pile_up_marks(string name, bool valid) =>
        Assert.Equal(valid, AccountRules.IsValidNewUserName(name));

    [Fact]
    public async Task Registration_refuses_a_look_alike_while_an_old_account_with_such_a_name_still_signs_in()
    {
        await using var server = await LoopbackBackend.StartAsync();
        await using var owner = await server.ConnectAsync();
        await owner.SendAsync(EventCode.SetDBPlayer, new AccountBaseParams { NickName = "M\u0430rta", Email = "", Password = "secret1" });
        Assert.Equal("SERVER_ERROR", await owner.ExpectAsync<string>(EventCode.GetDBPlayer));

        // An account stored before the rule keeps working under its name.
        var old = await server.ConnectAsync();
        using var hasher = new PasswordHasher(ServerOptions.MIN_PASSWORD_ITERATIONS);
        var hash = await hasher.HashAsync("secret1");
        Assert.Equal(Tessel.Server.Storage.RegisterOutcome.Registered, await server.Store.RegisterAsync(
            (await server.Store.FindByConnIdAsync(old.ConnId))!.Id, "Ol\u0434name", hash));
        await owner.SendAsync(EventCode.GetDBPlayer, new AccountBaseParams { NickName = "Ol\u0434name", Email = "", Password = "secret1" });
        Assert.StartsWith("LOGIN_SUCCESS,", await owner.ExpectAsync<string>(EventCode.GetDBPlayer), StringComparison.Ordinal);
        await old.DisposeAsync();
    }

    [Fact]
    public async Task A_name_written_wholly_in_another_script_that_looks_like_an_account_is_refused()
    {
        await using var server = await LoopbackBackend.StartAsync();
        await using var owner = await server.ConnectAsync();
        await owner.SendAsync(EventCode.SetDBPlayer, new AccountBaseParams { NickName = "Papa", Email = "", Password = "secret1" });
        Assert.Equal("REGISTER_SUCCESS", await owner.ExpectAsync<string>(EventCode.GetDBPlayer));

        await using var impostor = await server.ConnectAsync();
        await impostor.SendAsync(EventCode.SetDBPlayer, new AccountBaseParams { NickName = "\u0420\u0430\u0440\u0430", Email = "", Password = "secret1" });
        Assert.Equal("ALREADY_REGISTERED", await impostor.ExpectAsync<string>(EventCode.GetDBPlayer));
        Assert.True((await server.Store.FindByConnIdAsync(impostor.ConnId))!.IsGuest);
    }

    [Fact]
    public async Task Name_availability_answers_of_the_rename_path_are_throttled()
    {
        await using var server = await LoopbackBackend.StartAsync();
        await using var owner = await server.ConnectAsync();
        await owner.SendAsync(EventCode.SetDBPlayer, new AccountBaseParams { NickName = "Prober", Email = "", Password = "secret1" });
        Assert.Equal("REGISTER_SUCCESS", await owner.ExpectAsync<string>(EventCode.GetDBPlayer));

        var answers = new List<string>();
        for (var i = 0; i < server.Options.MaxRenamesPerMinute + 3; i++)
        {
            await owner.SendAsync(EventCode.ChangeUsername, "Taken" + i);
            answers.Add(await owner.ExpectAsync<string>(EventCode.ChangeUsername));
        }

        Assert.All(answers.Take(server.Options.MaxRenamesPerMinute), a => Assert.DoesNotContain("TOO_MANY_ATTEMPTS", a, StringComparison.Ordinal));
        Assert.All(answers.Skip(server.Options.MaxRenamesPerMinute), a => Assert.StartsWith("TOO_MANY_ATTEMPTS,", a, StringComparison.Ordinal));
        server.Advance(TimeSpan.FromMinutes(1));
        await owner.SendAsync(EventCode.ChangeUsername, "Fresh1");
        Assert.Equal("USERNAME_CHANGED", await owner.ExpectAsync<string>(EventCode.ChangeUsername));
    }
}
