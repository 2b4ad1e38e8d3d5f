using MessagePack;
using MessagePack.Resolvers;
using TesselNet;

/// <summary>The serializer set-up shared by the game, the network library and the backend.</summary>
public static class MessagePackStartup
{
    private static int serializerRegistered;

    /// <summary>Built-in primitives and collections, attribute formatters, the library's records, the game's
    /// records, dynamic values (shortest integers), then the standard resolver; the first answer wins.</summary>
    public static IFormatterResolver Resolver { get; } = CompositeResolver.Create(
        BuiltinResolver.Instance,
        AttributeFormatterResolver.Instance,
        TesselNetGeneratedResolver.Instance,
        MainProjGeneratedResolver.Instance,
        DynamicValueResolver.Instance,
        StandardResolver.Instance);

    /// <summary>Standard options with <see cref="Resolver"/>, no compression. Every payload comes from the other side
    /// of a socket, so the untrusted-data guards (collision-resistant maps, depth limit) are on.</summary>
    public static MessagePackSerializerOptions Options { get; } = MessagePackSerializerOptions.Standard
        .WithResolver(Resolver)
        .WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>Makes <see cref="Options"/> the default options. Call once at start; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (Interlocked.Exchange(ref serializerRegistered, 1) == 1)
        {
            return;
        }

        MessagePackSerializer.DefaultOptions = Options;
    }

    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    public static bool IsInitialized => Volatile.Read(ref serializerRegistered) == 1;
}
