using MessagePack;

namespace Tessel.Voice;

/// <summary>The voice packet on the wire: a <see cref="PlayerVCParams"/> of one speaker's encoded frames, oldest first.</summary>
public static class VoicePacket
{
    /// <summary>Frames per packet: six 20 ms frames, 120 ms of speech, about eight packets a second.</summary>
    public const int FRAMES_PER_PACKET = 6;

    public static byte[] Write(int speaker, int frequency, int channelCount, byte[][] frames) =>
        MessagePackSerializer.Serialize(new PlayerVCParams { playerActorNumber = speaker, frequency = frequency, channelCount = channelCount, samples = frames }, MessagePackStartup.Options);

    /// <summary>Reads a packet; false for bytes that are not one (a bad datagram is dropped, never thrown).</summary>
    public static bool TryRead(ReadOnlyMemory<byte> bytes, out PlayerVCParams packet)
    {
        try
        {
            packet = MessagePackSerializer.Deserialize<PlayerVCParams>(bytes, MessagePackStartup.Options);
            return packet is { samples: not null } && packet.frequency > 0 && packet.channelCount > 0;
        }
        catch (MessagePackSerializationException)
        {
            packet = null!;
            return false;
        }
    }
}
