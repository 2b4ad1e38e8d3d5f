using System.Globalization;
using System.Reflection;

namespace Tessel.Game.Web;

/// <summary>
/// The installed build's version code: the whole number that the version check compares with the game-data table's
/// "CurrentVer". It is fixed when the game is built, from the MSBuild property <c>TesselVersionCode</c> of
/// Tessel.Game.csproj (<c>dotnet build -p:TesselVersionCode=57</c>), and read back from the assembly metadata
/// <see cref="METADATA_KEY"/>.
/// </summary>
public static class MobileVersionCode
{
    public const string METADATA_KEY = "TesselVersionCode";

    private static readonly Lazy<int> s_code = new(ReadCode);

    public static int GetVersionCode() => s_code.Value;

    private static int ReadCode()
    {
        var text = typeof(MobileVersionCode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == METADATA_KEY)?.Value;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)
            ? code
            : throw new InvalidOperationException($"The build has no whole-number {METADATA_KEY} (found '{text}').");
    }
}
