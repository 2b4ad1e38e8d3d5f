using Tessel.Game.Localization;
using Xunit;

namespace Tessel.Game.Tests.Localization;

public sealed class CsvLoaderTests
{
    private static string Read(string? table, string attributeID, int attributeOrder)
    {
        var loader = new CsvLoader(() => table);
        var values = loader.GetDictionaryValues(attributeID, attributeOrder);
        return string.Join(" | ", values.Select(p => p.Key + "=" + p.Value));
    }

    [Theory]
    // The header is one piece, so languages count from column 0.
    [InlineData("KEY,SPANISH,ENGLISH\n_A,uno,one", "SPANISH", 1, "_A=uno")]
    [InlineData("KEY,SPANISH,ENGLISH\n_A,uno,one", "ENGLISH", 2, "_A=one")]
    // Quoted cells keep their commas and lose their quotes; so does a quoted key.
    [InlineData("KEY,SPANISH,ENGLISH\n_A,\"a, b\",c\n\"_B\",\"x,y\",\"z\"", "SPANISH", 1, "_A=a, b | _B=x,y")]
    [InlineData("KEY,SPANISH,ENGLISH\n_A,\"a, b\",c\n\"_B\",\"x,y\",\"z\"", "ENGLISH", 2, "_A=c | _B=z")]
    // Windows line ends and leading blanks are trimmed.
    [InlineData("KEY,SPANISH,ENGLISH\r\n_A, uno,one\r\n_B,dos,two\r\n", "ENGLISH", 2, "_A=one | _B=two")]
    [InlineData("KEY,SPANISH,ENGLISH\r\n_A, uno,one\r\n", "SPANISH", 1, "_A=uno")]
    // The first row of a key wins.
    [InlineData("KEY,SPANISH,ENGLISH\n_A,uno,one\n_A,otro,other", "ENGLISH", 2, "_A=one")]
    // Rows too short for the column, and blank rows, add nothing.
    [InlineData("KEY,SPANISH,ENGLISH\n\n_A,uno\n_B,dos,two\n", "ENGLISH", 2, "_B=two")]
    [InlineData("KEY,SPANISH,ENGLISH\n\n_A,uno\n_B,dos,two\n", "SPANISH", 1, "_A=uno | _B=dos")]
    // A language the header does not name reads nothing.
    [InlineData("KEY,SPANISH\n_A,uno,one", "ENGLISH", 2, "")]
    [InlineData("", "SPANISH", 1, "")]
    [InlineData(null, "SPANISH", 1, "")]
    public void Reads_one_column_of_the_table(string? table, string attributeID, int attributeOrder, string expected) =>
        Assert.Equal(expected, Read(table, attributeID, attributeOrder));

    [Fact]
    public void Each_read_loads_the_text_again()
    {
        var text = "KEY,SPANISH,ENGLISH\n_A,uno,one";
        var loader = new CsvLoader(() => text);
        Assert.Equal("uno", loader.GetDictionaryValues("SPANISH", 1)["_A"]);
        text = "KEY,SPANISH,ENGLISH\n_A,otro,other";
        Assert.Equal("otro", loader.GetDictionaryValues("SPANISH", 1)["_A"]);
        Assert.Equal(text, loader.csvFile);
    }
}
