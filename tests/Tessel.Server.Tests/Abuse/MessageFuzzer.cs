using System.Buffers;
using System.Text;
using MessagePack;
using TesselNet;

namespace Tessel.Server.Tests.Abuse;

/// <summary>Hostile WebSocket messages: most are a client event's code followed by a payload built from MessagePack
/// pieces (values at the edges of their types, strings with markup, bidirectional and zero-width characters,
/// nesting, wrong shapes, cut short); some are raw bytes.</summary>
public sealed class MessageFuzzer(int seed)
{
    private static readonly string[] s_texts =
    [
        "", " ", "A", "ABCDEF", "abc123", "<b>x</b>", "<color=#FF0000>red", "\u202Eevil", "\u200B\u200B", "\0\u0007",
        "Ñandú", "😀😀😀", "http://x", "-1", "2147483648", "99999999999999999999", "NaN", "\uD800", new string('x', 70),
        new string('é', 3000),
    ];

    private static readonly long[] s_integers =
        [0, 1, -1, 2, 3, 4, 5, 127, 128, 255, 256, -32, -33, short.MaxValue, int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue, long.MinValue];

    private static readonly EventCode[] s_clientEvents =
        [.. Enumerable.Range(0, 256).Select(c => (EventCode)c).Where(ServerCore.IsClientEvent)];

    private readonly Random _random = new(seed);

    public byte[] Next()
    {
        if (_random.Next(10) == 0)
        {
            var raw = new byte[_random.Next(0, 64)];
            _random.NextBytes(raw);
            return raw;
        }

        var buffer = new ArrayBufferWriter<byte>();
        buffer.Write([(byte)s_clientEvents[_random.Next(s_clientEvents.Length)]]);
        var writer = new MessagePackWriter(buffer);
        var values = _random.Next(4) == 0 ? _random.Next(0, 3) : 1;
        for (var i = 0; i < values; i++)
        {
            WriteValue(ref writer, depth: 0);
        }

        writer.Flush();
        var message = buffer.WrittenSpan.ToArray();
        // Now and then the message is cut short anywhere after its code.
        return _random.Next(8) == 0 && message.Length > 2 ? message[..(1 + _random.Next(message.Length - 1))] : message;
    }

    private void WriteValue(ref MessagePackWriter writer, int depth)
    {
        switch (_random.Next(depth > 4 ? 7 : 10))
        {
            case 0:
                writer.WriteNil();
                break;
            case 1:
                writer.Write(_random.Next(2) == 0);
                break;
            case 2 or 3:
                var integer = s_integers[_random.Next(s_integers.Length)];
                if (integer == uint.MaxValue || _random.Next(6) == 0)
                {
                    writer.Write(ulong.MaxValue - (ulong)_random.Next(3));
                }
                else
                {
                    writer.Write(integer);
                }

                break;
            case 4:
                writer.Write(_random.Next(3) switch { 0 => double.NaN, 1 => double.MaxValue, _ => -0.5 });
                break;
            case 5:
                writer.Write(s_texts[_random.Next(s_texts.Length)]);
                break;
            case 6:
                var bytes = new byte[_random.Next(0, 40)];
                _random.NextBytes(bytes);
                writer.Write(bytes);
                break;
            case 7 or 8:
                var count = _random.Next(8) == 0 ? _random.Next(100, 100_000) : _random.Next(0, 8);
                writer.WriteArrayHeader(count);
                // A header may promise more elements than follow.
                for (var i = 0; i < Math.Min(count, 8); i++)
                {
                    WriteValue(ref writer, depth + 1);
                }

                break;
            default:
                var pairs = _random.Next(0, 5);
                writer.WriteMapHeader(pairs);
                for (var i = 0; i < pairs; i++)
                {
                    if (_random.Next(2) == 0)
                    {
                        writer.Write(s_texts[_random.Next(s_texts.Length)]);
                    }
                    else
                    {
                        WriteValue(ref writer, depth + 1);
                    }

                    WriteValue(ref writer, depth + 1);
                }

                break;
        }
    }

    /// <summary>How long the harness runs: <c>TESSEL_FUZZ_SECONDS</c> when set, else a short count for every test run.</summary>
    public static (int Messages, TimeSpan Duration) Budget() =>
        int.TryParse(Environment.GetEnvironmentVariable("TESSEL_FUZZ_SECONDS"), out var seconds) && seconds > 0
            ? (int.MaxValue, TimeSpan.FromSeconds(seconds))
            : (4000, TimeSpan.MaxValue);

    /// <summary>The seed: <c>TESSEL_FUZZ_SEED</c> repeats a run, otherwise a new one each time.</summary>
    public static int Seed() =>
        int.TryParse(Environment.GetEnvironmentVariable("TESSEL_FUZZ_SEED"), out var seed) ? seed : Random.Shared.Next();

    internal static string Describe(byte[] message) => Convert.ToHexString(message.Length > 64 ? message[..64] : message) +
        (message.Length > 64 ? $"... ({message.Length} bytes)" : "") + " / " + Encoding.UTF8.GetString(message.Length > 1 ? message[1..Math.Min(message.Length, 40)] : []);
}
