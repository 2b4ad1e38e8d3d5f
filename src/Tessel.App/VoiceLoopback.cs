/*
 * Runs one scripted call from start to finish and reports it as an exit code, a WAV file and one
 * JSON line. The input is checked before anything is started; then come the backend, the two
 * players and the two voice connections, in that order, because each step needs what the one
 * before returned: the room code, the listener's actor number, a token. RunAsync returns 0 when
 * the run completes, 2 for unusable input or settings and 1 when the relay refuses a voice
 * connection; a timeout or closed socket leaves it as an exception. The socket helpers share one
 * framing, an event code byte followed by a MessagePack payload.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using MessagePack;
using Tessel.Engine;
using Tessel.Game.Audio.Synth;
using Tessel.Game.Settings;
using Tessel.Server;
using Tessel.Server.Connections;
using Tessel.Voice.Loopback;
using Tessel.Voice.Transport;
using TesselNet;
using TesselNet.Models;

namespace Tessel.App;

/// <summary>
/// <c>tessel voice-loopback</c>: a WAV file through the whole voice pipeline and the real relay to a second voice
/// client in this process, written out as the listener hears it. The backend is started here on loopback ports; two
/// raw WebSocket players make and join a room, so the relay accepts their voice connections as it would in a game.
/// </summary>
internal static class VoiceLoopback
{
    private const string APP_KEY = "VoiceLoopback";

    public static async Task<int> RunAsync(string input, string output, double loss, int jitter, int seed, TextWriter stdout, TextWriter error)
    {
        float[] speech;
        float target;
        try
        {
            speech = ReadMono48k(input);

            // The listener buffers as a game client would: the settings file and TESSEL_VOICEJITTERTARGET apply.
            target = GameSettings.Load([]).VoiceJitterTarget;
        }
        catch (ArgumentException e)
        {
            await error.WriteLineAsync($"tessel voice-loopback: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            await error.WriteLineAsync($"tessel voice-loopback: {input}: {e.Message}");
            return 2;
        }

        var log = new Logger { ConsoleLevel = Engine.LogLevel.Warning };
        // Deleted in the finally block. The server is declared inside the try, so it is disposed
        // before the deletion starts, and the voice connections and sockets are disposed before
        // the server.
        var dataDir = Directory.CreateTempSubdirectory("tessel-voice-loopback-").FullName;
        try
        {
            // Port 0 lets the system pick free ports, so parallel runs do not collide. The ports
            // really in use are read back below from WebSocketUri and VoicePort.
            await using var server = await ServerHost.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                VoicePort = 0,
                VoiceBind = "127.0.0.1",
                DataDir = dataDir,
                AppKey = APP_KEY,
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,

                // The run steps its own time and sends as fast as packets cross, far above a speaker's eight a second.
                VoiceMaxDatagramsPerSecond = int.MaxValue,
            });
            using var speakerSocket = await ConnectAsync(server.WebSocketUri);
            using var listenerSocket = await ConnectAsync(server.WebSocketUri);
            await SendAsync(speakerSocket, EventCode.CreateRoom, new CreateRoomParams { RoomName = "Loopback", IsVisible = false, CountryCode = "ES", SystemLanguageIndex = 10 });
            var created = await ExpectAsync<OnCreatedRoomParams>(speakerSocket, EventCode.CreateRoom);
            await SendAsync(listenerSocket, EventCode.JoinRoom, created.RoomCode!);
            var joined = await ExpectAsync<OnJoinedRoomParams>(listenerSocket, EventCode.JoinRoom);

            var relay = new IPEndPoint(IPAddress.Loopback, server.VoicePort);
            using var speaker = new VoiceConnection(() => relay, log: log);
            using var listener = new VoiceConnection(() => relay, log: log);
            // The room's creator is taken to be actor 0; the listener's number is read from its
            // join reply instead.
            const int speakerActor = 0;
            // Each token is requested over the player's own socket just before it is used. If the
            // speaker is refused, the listener's token is not requested at all.
            if (!await speaker.ConnectToServerAsync(speakerActor.ToString(CultureInfo.InvariantCulture), created.RoomCode!, await VoiceTokenAsync(speakerSocket))
                || !await listener.ConnectToServerAsync(joined.PlayerActorNumber.ToString(CultureInfo.InvariantCulture), created.RoomCode!,
                    await VoiceTokenAsync(listenerSocket)))
            {
                await error.WriteLineAsync("tessel voice-loopback: the relay refused a voice connection");
                return 1;
            }

            var (heard, report) = await VoiceLoopbackRun.RunAsync(speech, speaker, speakerActor, listener,
                new VoiceLoopbackOptions(loss, jitter, seed, target), log);
            // The WAV is written before the JSON line, so a line on stdout means the output file
            // is already there.
            Wav.Write(output, heard, 1, VoiceLoopbackRun.RATE);
            await stdout.WriteLineAsync(JsonSerializer.Serialize(new
            {
                sent = report.Sent,
                received = report.Received,
                lost = report.Lost,
                late = report.Late,
                delayMs = Math.Round(report.DelayMs, 1),
            }));
            await speaker.DisconnectFromServerAsync();
            await listener.DisconnectFromServerAsync();
            return 0;
        }
        finally
        {
            // A directory that cannot be removed because of an IOException is left behind, so
            // cleanup does not replace the run's result or hide its exception.
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The samples of a 48 kHz mono 16-bit PCM WAV file as floats.</summary>
    internal static float[] ReadMono48k(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The length test comes first because the slices after it need 12 bytes: "RIFF", a
        // four-byte size that is not checked here, and "WAVE".
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file");
        }

        var at = 12;
        var format = false;
        // Walks the chunks, each an eight-byte header (id, size) and a body. With a 16-byte fmt
        // chunk first, the next header is at 12 + 8 + 16 = 36 and its body at 44. Chunks with
        // other ids are skipped.
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            // Capped at the bytes present, so a file cut short gives the samples it still has.
            var body = bytes.AsSpan(at + 8, Math.Min(size, bytes.Length - at - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                // Format, channels, rate and bit depth sit at offsets 0, 2, 4 and 14; the byte
                // rate and block size between them are not looked at.
                var (kind, channels, rate, bits) = (BinaryPrimitives.ReadInt16LittleEndian(body), BinaryPrimitives.ReadInt16LittleEndian(body[2..]),
                    BinaryPrimitives.ReadInt32LittleEndian(body[4..]), BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
                if (kind != 1 || channels != 1 || rate != VoiceLoopbackRun.RATE || bits != 16)
                {
                    throw new InvalidDataException($"must be 48000 Hz mono 16-bit PCM, not {rate} Hz, {channels} channel(s), {bits}-bit (format {kind})");
                }

                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!format)
                {
                    throw new InvalidDataException("the data comes before its format");
                }

                // An odd last byte is dropped: five bytes give two samples.
                var samples = new float[body.Length / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    // Dividing by 32768 maps −32768 to exactly −1 and 32767 to just under 1.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32768f;
                }

                return samples;
            }

            // Chunks start on even offsets, so an odd size has one padding byte: size 5 advances
            // by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException("no data chunk");
    }

    private static async Task<ClientWebSocket> ConnectAsync(Uri uri)
    {
        // A new id per call makes the two sockets separate players. The signature uses the same
        // key the server was started with, and the headers have to be set before connecting.
        var connId = Guid.NewGuid().ToString();
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader(ConnectionAuth.CONN_ID_HEADER, connId);
        socket.Options.SetRequestHeader(ConnectionAuth.HMAC_HEADER, ConnectionAuth.Sign(APP_KEY, connId));
        await socket.ConnectAsync(uri, CancellationToken.None);
        return socket;
    }

    private static async Task SendAsync<T>(ClientWebSocket socket, EventCode code, T payload)
    {
        var buffer = new ArrayBufferWriter<byte>();
        buffer.Write([(byte)code]);
        MessagePackSerializer.Serialize(buffer, payload, MessagePackStartup.Options);
        await socket.SendAsync(buffer.WrittenMemory, WebSocketMessageType.Binary, true, CancellationToken.None);
    }

    /// <summary>A single-use voice token for the room the socket's player is in.</summary>
    private static async Task<string> VoiceTokenAsync(ClientWebSocket socket)
    {
        // The request is the code byte alone, with no payload.
        await socket.SendAsync(new[] { (byte)EventCode.VoiceToken }, WebSocketMessageType.Binary, true, CancellationToken.None);
        return await ExpectAsync<string>(socket, EventCode.VoiceToken);
    }

    /// <summary>The payload of the next message with <paramref name="code"/>; others (the player record, the minigame)
    /// are passed over.</summary>
    private static async Task<T> ExpectAsync<T>(ClientWebSocket socket, EventCode code)
    {
        // One limit covers the whole wait, however many other messages are passed over; when it
        // runs out, the receive throws OperationCanceledException.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[70_000];
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // A message can arrive in several pieces; each is put after the last until
                // EndOfMessage.
                result = await socket.ReceiveAsync(buffer.AsMemory(length), limit.Token);
                length += result.Count;
            }
            while (!result.EndOfMessage);

            if (result.MessageType == WebSocketMessageType.Close)
            {
                throw new IOException("the backend closed the connection");
            }

            // Messages with another code are dropped, not kept for later, so callers must wait for
            // replies in the order they arrive. The slice ends at length because the buffer may
            // still hold bytes of an earlier, longer message.
            if (length > 0 && buffer[0] == (byte)code)
            {
                return MessagePackSerializer.Deserialize<T>(buffer.AsMemory(1, length - 1), MessagePackStartup.Options);
            }
        }
    }
}
