/*
 * Checks which formatter serves each protocol type. Two generated resolvers, one for the library
 * and one for the game, must each answer their own known types and return null for the other's.
 * MessagePackStartup.Resolver combines them, and its answers are compared with theirs. A small
 * type with its own formatter shows the order of precedence, and the last test covers installing
 * the options as the global default.
 */
using System.Reflection;
using MessagePack;
using MessagePack.Formatters;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Protocol.Tests;

public class ResolverTests
{
    /// <summary>
    /// GetFormatter takes its type as a generic argument, while the theories only have a Type at
    /// run time. The helper is therefore found by reflection and closed over that type; it is
    /// private and static, so both binding flags are needed.
    /// </summary>
    private static readonly MethodInfo FormatterOf =
        typeof(ResolverTests).GetMethod(nameof(Formatter), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static object? Formatter<T>(IFormatterResolver resolver) => resolver.GetFormatter<T>();

    /// <summary>
    /// The null target is for the static method. A null result means that the resolver does not
    /// know the type.
    /// </summary>
    private static object? FormatterFor(IFormatterResolver resolver, Type type) =>
        FormatterOf.MakeGenericMethod(type).Invoke(null, [resolver]);

    public static TheoryData<Type> LibraryTypes() => [.. TesselNetGeneratedResolver.KnownTypes];

    public static TheoryData<Type> GameTypes() => [.. MainProjGeneratedResolver.KnownTypes];

    [Theory]
    [MemberData(nameof(LibraryTypes))]
    public void Library_types_come_from_compiled_formatters_of_the_library_resolver_only(Type type)
    {
        var formatter = FormatterFor(TesselNetGeneratedResolver.Instance, type);
        Assert.NotNull(formatter);
        // A formatter emitted at run time lives in a dynamic assembly, so this tells compiled
        // formatters from generated-on-demand ones.
        Assert.False(formatter.GetType().Assembly.IsDynamic);
        // The known types of the two resolvers must not overlap, or the order in which they are
        // asked would matter.
        Assert.Null(FormatterFor(MainProjGeneratedResolver.Instance, type));
    }

    [Theory]
    [MemberData(nameof(GameTypes))]
    public void Game_types_come_from_compiled_formatters_of_the_game_resolver_only(Type type)
    {
        var formatter = FormatterFor(MainProjGeneratedResolver.Instance, type);
        Assert.NotNull(formatter);
        Assert.False(formatter.GetType().Assembly.IsDynamic);
        Assert.Null(FormatterFor(TesselNetGeneratedResolver.Instance, type));
    }

    [Fact]
    public void Every_record_of_the_protocol_assembly_is_covered_by_one_resolver()
    {
        // Finds the records by their attribute, so a new one is checked without being listed here.
        var records = typeof(Player).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<MessagePackObjectAttribute>() is not null)
            .ToHashSet();
        var covered = TesselNetGeneratedResolver.KnownTypes.Concat(MainProjGeneratedResolver.KnownTypes).ToHashSet();
        // Compares names so that a failure shows which records are missing. Only this direction is
        // checked: a resolver may also know types that are not records.
        Assert.Empty(records.Except(covered).Select(t => t.Name));
        // This count has to change whenever a record is added or removed.
        Assert.Equal(28, records.Count);
    }

    [Fact]
    public void The_composite_answers_records_with_compiled_formatters()
    {
        // A dynamic (emitted) formatter here would mean the standard resolver's reflection path answered first.
        var player = MessagePackStartup.Resolver.GetFormatter<Player>();
        var turn = MessagePackStartup.Resolver.GetFormatter<TowerTurnParams>();
        // Being the same instance proves that the composite passed the request on to the generated
        // resolver.
        Assert.Same(TesselNetGeneratedResolver.Instance.GetFormatter<Player>(), player);
        Assert.Same(MainProjGeneratedResolver.Instance.GetFormatter<TowerTurnParams>(), turn);
    }

    [Fact]
    public void A_type_declaring_its_own_formatter_is_served_before_the_generated_ones()
    {
        Assert.IsType<ShoutFormatter>(MessagePackStartup.Resolver.GetFormatter<Shout>());
        // The bytes are "HI!", which only ShoutFormatter produces, so serialization really goes
        // through it.
        Assert.Equal("A3484921", Wire.Hex(Wire.Write(new Shout("hi"))));
    }

    [Fact]
    public void Initialize_makes_the_options_the_default_once()
    {
        // The second call must be harmless, since more than one place may initialize.
        MessagePackStartup.Initialize();
        MessagePackStartup.Initialize();
        Assert.True(MessagePackStartup.IsInitialized);
        Assert.Same(MessagePackStartup.Options, MessagePackSerializer.DefaultOptions);
        Assert.Equal(MessagePackCompression.None, MessagePackSerializer.DefaultOptions.Compression);
        // Passes no options, so the right bytes show that the installed default is in effect: 300
        // as CD012C and -1 as FF.
        Assert.Equal("92CD012CFF", Wire.Hex(MessagePackSerializer.Serialize(new TowerTurnParams { CategoryIndex = 300, LavaIncreaser = -1 }, cancellationToken: TestContext.Current.CancellationToken)));
    }

    [MessagePackFormatter(typeof(ShoutFormatter))]
    public sealed record Shout(string Text);

    public sealed class ShoutFormatter : IMessagePackFormatter<Shout?>
    {
        /// <summary>
        /// The upper case and the added mark make this formatter's output unmistakable. A null
        /// value is written as "!" alone, because joining null to a string adds nothing.
        /// </summary>
        public void Serialize(ref MessagePackWriter writer, Shout? value, MessagePackSerializerOptions options) =>
            writer.Write(value?.Text.ToUpperInvariant() + "!");

        /// <summary>
        /// Removes the trailing marks but cannot restore the case: "hi" comes back as "HI".
        /// </summary>
        public Shout? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
            new(reader.ReadString()!.TrimEnd('!'));
    }
}
