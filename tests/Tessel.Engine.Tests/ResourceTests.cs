/*
 * Checks that text files embedded in an assembly can be loaded by path, once that assembly has
 * been added to a host's resources. The extension may be left out and a backslash works as a
 * separator.
 */
using Tessel.Engine;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests;

public class ResourceTests
{
    [Theory]
    [InlineData("Texts/Greeting")]
    [InlineData("Texts/Greeting.txt")]
    [InlineData("Texts\\Greeting")]
    public void Text_resources_are_found_by_path_with_or_without_extension(string path)
    {
        using var host = new HeadlessHost();
        host.Context.Resources.AddAssembly(typeof(ResourceTests).Assembly);
        Assert.Equal("línea uno\nline two\n", host.Do(() => Resources.LoadText(path)));
    }

    [Fact]
    public void A_missing_resource_is_null_and_resources_are_per_context()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.Context.Resources.AddAssembly(typeof(ResourceTests).Assembly);
        Assert.Null(a.Do(() => Resources.LoadText("Texts/Nope")));
        // Host b never had the assembly added, so a path that exists for others gives null here.
        Assert.Null(b.Do(() => Resources.LoadText("Texts/Greeting")));
    }
}
