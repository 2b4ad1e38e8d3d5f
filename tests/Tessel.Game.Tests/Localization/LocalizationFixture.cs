/*
 * Host starts a HeadlessHost, sets the device language and points LocalizationSystem.TableSource
 * at the given text, all before a test's first lookup; the caller disposes the host.
 */
using Tessel.Engine;
using Tessel.Game.Localization;
using Tessel.Headless;

namespace Tessel.Game.Tests.Localization;

/// <summary>A headless game whose translation table is a small text of the test's own.</summary>
internal static class LocalizationFixture
{
    /// <summary>
    /// In a raw literal \n stays a backslash and an n, which lookup turns into a line break, as it
    /// turns ¬ into a comma.
    /// </summary>
    public const string Table = """
        KEY,SPANISH,ENGLISH
        _HELLO,Hola,Hello
        _COMMA,"Uno, dos, tres","One, two, three"
        _SPECIAL,a¬b\nc,x¬y\nz
        _DUP,primero,first
        _DUP,segundo,second
        _EMPTYEN,Solo español,
        _BREAK,\n,\n
        _SHORT,solo
        _FRACTION,{0} / {1},{0} / {1}
        _NAME,Hola {0},Hello {0}
        _BRACES,{0} {,{0} {
        _DECIMAL,{0},{0}
        """;

    public static HeadlessHost Host(SystemLanguage device = SystemLanguage.Spanish, string table = Table, string? prefsPath = null)
    {
        var host = new HeadlessHost(prefsPath);
        host.Context.Application.SystemLanguage = device;
        host.Do(() => LocalizationSystem.TableSource = () => table);
        return host;
    }
}
