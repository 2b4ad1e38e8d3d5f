using MessagePack;
using MessagePack.Formatters;
using Tessel.Protocol.Serialization;

/// <summary>Answers for the records of the game (and the collections they are sent in) with formatters generated at
/// compile time; null for every other type.</summary>
public sealed class MainProjGeneratedResolver : IFormatterResolver
{
    public static readonly MainProjGeneratedResolver Instance = new();

    private static readonly HashSet<Type> Types =
    [
        typeof(byte[][]),
        typeof(List<int>),
        typeof(AccountBaseParams),
        typeof(AdRewardRedeem),
        typeof(AdRewardResult),
        typeof(AdRewardToken),
        typeof(AdRewardTokenRequest),
        typeof(BuyCoinsParams),
        typeof(BuyEquipmentParams),
        typeof(GuessColorChooseParams),
        typeof(GuessColorRecieveParams),
        typeof(GuessColorTurnParams),
        typeof(GuessMobGuessedParams),
        typeof(PlayerTCParams),
        typeof(PlayerVCParams),
        typeof(SetDBPlayerParams),
        typeof(SetMinigameParams),
        typeof(TowerTurnParams),
        typeof(TowerVoteParams),
        typeof(VCUDPConnectMessage),
    ];

    private MainProjGeneratedResolver()
    {
    }

    /// <summary>The types this resolver answers for.</summary>
    public static IReadOnlyCollection<Type> KnownTypes => Types;

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter = Create();

        private static IMessagePackFormatter<T>? Create()
        {
            if (!Types.Contains(typeof(T)))
            {
                return null;
            }

            // The generator only emits collection formatters it has no built-in answer for.
            if (typeof(T) == typeof(List<int>))
            {
                return (IMessagePackFormatter<T>)(object)new ListFormatter<int>();
            }

            return GeneratedFormatters.Instance.GetFormatter<T>();
        }
    }
}
