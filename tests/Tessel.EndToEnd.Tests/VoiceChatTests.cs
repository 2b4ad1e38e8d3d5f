using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>
/// The voice chat of a room, end to end: whole clients against the backend and its UDP relay, the speaker's
/// microphone a synthetic one that hears a steady tone, the listener's mixer rendered in real time as a sound device
/// would. What the listener hears is checked for the tone's frequency. The microphone and the stand-in device
/// keep wall-clock time, so these run alone, not beside other tests that would starve them of the processor.
/// </summary>
[Collection(nameof(VoiceChatTests))]
public class VoiceChatTests
{
    private const double TONE_HZ = 300;

    /// <summary>A quarter second of output: twelve periods of the tone, and short enough to follow changes.</summary>
    private const double WINDOW = 0.25;

    private static bool HearsTone(GameClient listener) =>
        listener.Ask(() => VoiceProbe.HeardRms(WINDOW)) > 0.02
        && Math.Abs(listener.Ask(() => VoiceProbe.HeardFrequency(WINDOW)) - TONE_HZ) <= 5;

    private static bool HearsSilence(GameClient listener) => listener.Ask(() => VoiceProbe.HeardRms(WINDOW)) < 0.002;

    private static string Heard(GameClient listener) =>
        $"rms {listener.Ask(() => VoiceProbe.HeardRms(WINDOW)):0.0000} at {listener.Ask(() => VoiceProbe.HeardFrequency(WINDOW))} Hz";

    /// <summary>Runs the frames of both clients in turn (the speaker's hand its microphone to the capture, the
    /// listener's dispatch what the relay brings) until the listener hears what <paramref name="heard"/> asks.</summary>
    private static async Task UntilHeardAsync(GameClient speaker, GameClient listener, Func<GameClient, bool> heard, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!heard(listener))
        {
            if (watch.Elapsed > GameClient.DefaultWait)
            {
                throw new TimeoutException($"{listener.Profile}: timed out waiting until {what} (heard: {Heard(listener)}; " +
                $"packets sent {speaker.Ask(() => VoiceProbe.PacketsSent())}, received {listener.Ask(() => VoiceProbe.PacketsReceived())}, " +
                $"outputs {listener.Ask(() => VoiceProbe.Outputs())})\n--- listener log ---\n" + string.Join('\n', listener.Log.TakeLast(15)));
            }
            await speaker.WaitFor(() => false, TimeSpan.FromMilliseconds(25));
            await listener.WaitFor(() => heard(listener), TimeSpan.FromMilliseconds(25));
        }
    }

    private static async Task<string> CreateRoomAsync(GameClient master)
    {
        master.Click("Create Room Button");
        await master.Until(() => master.PopupVisible, "the create-room popup");
        master.Settle(0.5);
        master.Click("Popup Confirm");
        await master.Until(() => master.RoomCode is not null && master.MenuPanel == "GameRoomPanel", "the master's room");
        master.Settle();
        return master.RoomCode!;
    }

    private static async Task JoinAsync(GameClient joiner, string code)
    {
        joiner.Click("Room Code Field");
        joiner.Type(code);
        joiner.Click("Join Room Button");
        await joiner.Until(() => joiner.RoomCode == code && joiner.MenuPanel == "GameRoomPanel", "the join");
        joiner.Settle();
    }

    private static async Task InVoiceAsync(GameClient player) =>
        await player.Until(() => player.Ask(() => VoiceProbe.Connected()) && player.Ask(() => VoiceProbe.InputReady()),
            "the voice chat connected with its input set up");

    [Fact]
    public async Task A_tone_spoken_in_a_room_is_heard_by_its_other_player_until_the_speaker_mutes_or_leaves_and_never_in_another_room()
    {
        await using var party = await Party.StartAsync();
        var speaker = party.Launch("voice-a");
        var listener = party.Launch("voice-b");
        var elsewhere = party.Launch("voice-c");
        speaker.Do(() => VoiceProbe.UseToneMicrophone(TONE_HZ));
        speaker.Do(() => VoiceProbe.UseHeadphones(true));
        foreach (var player in new[] { speaker, listener, elsewhere }) await player.ConnectAsync();
        listener.Do(() => VoiceProbe.Listen());
        elsewhere.Do(() => VoiceProbe.Listen());

        var code = await CreateRoomAsync(speaker);
        await JoinAsync(listener, code);
        await CreateRoomAsync(elsewhere);
        foreach (var player in new[] { speaker, listener, elsewhere }) await InVoiceAsync(player);
        await speaker.Until(() => speaker.Ask(() => VoiceProbe.Outputs()) == 2, "an output for each player of the room");
        Assert.Equal(1, elsewhere.Ask(() => VoiceProbe.Outputs()));

        // Everyone starts muted: the microphone is open, nothing is sent.
        Assert.True(speaker.Ask(() => VoiceProbe.IsMuted()));
        Assert.Equal("OFF", speaker.Text("Voice Chat Button Text"));
        Assert.Equal(0, speaker.Ask(() => VoiceProbe.PacketsSent()));

        speaker.Click("Voice Chat Button");
        await speaker.Until(() => !speaker.Ask(() => VoiceProbe.IsMuted()), "the unmute");
        Assert.Equal("ON", speaker.Text("Voice Chat Button Text"));
        await UntilHeardAsync(speaker, listener, HearsTone, $"the tone at {TONE_HZ} Hz");

        // The relay sends a group's voice to its members only: by now the other room would have had packets.
        Assert.Equal(0, elsewhere.Ask(() => VoiceProbe.PacketsReceived()));
        Assert.True(HearsSilence(elsewhere), "the other room hears nothing: " + Heard(elsewhere));

        // M mutes from the keyboard; the listener's buffer drains and it goes quiet.
        speaker.Press("M");
        await speaker.Until(() => speaker.Ask(() => VoiceProbe.IsMuted()), "the mute by key");
        Assert.Equal("OFF", speaker.Text("Voice Chat Button Text"));
        await UntilHeardAsync(speaker, listener, HearsSilence, "silence after the mute");

        speaker.Click("Voice Chat Button");
        await UntilHeardAsync(speaker, listener, HearsTone, "the tone again after the unmute");

        // Leaving ends the speaker's voice chat and the listener frees the speaker's output.
        Assert.True(speaker.Ask(() => GameProbe.LeaveRoom()));
        await speaker.Until(() => !speaker.Ask(() => VoiceProbe.HasVoiceChat()) && !speaker.Ask(() => VoiceProbe.Connected()),
            "the speaker's voice chat closed");
        await listener.Until(() => listener.Ask(() => VoiceProbe.Outputs()) == 1, "the speaker's output freed");
        await UntilHeardAsync(speaker, listener, HearsSilence, "silence after the speaker left");
        Assert.Equal(0, elsewhere.Ask(() => VoiceProbe.PacketsReceived()));

        listener.Do(() => VoiceProbe.StopListening());
        elsewhere.Do(() => VoiceProbe.StopListening());
    }

    [Fact]
    public async Task Without_headphones_the_speaker_is_heard_only_while_holding_the_push_to_talk_key_and_never_while_typing()
    {
        await using var party = await Party.StartAsync();
        var speaker = party.Launch("voice-ptt-a");
        var listener = party.Launch("voice-ptt-b");
        speaker.Do(() => VoiceProbe.UseToneMicrophone(TONE_HZ));
        foreach (var player in new[] { speaker, listener }) await player.ConnectAsync();
        listener.Do(() => VoiceProbe.Listen());
        await JoinAsync(listener, await CreateRoomAsync(speaker));
        foreach (var player in new[] { speaker, listener }) await InVoiceAsync(player);
        await speaker.Until(() => speaker.Ask(() => VoiceProbe.Outputs()) == 2, "an output for each player of the room");
        Assert.Equal("PTT", speaker.Text("Voice Chat Button Text"));

        // The open microphone is refused without headphones.
        speaker.Press("M");
        await speaker.Until(() => speaker.PopupVisible, "the headphones popup");
        Assert.Equal(speaker.Localized("_ERROR_HEADPHONES"), speaker.PopupTitle);
        Assert.True(speaker.Ask(() => VoiceProbe.IsMuted()));
        speaker.Click("Popup Cancel");
        await speaker.Until(() => !speaker.PopupVisible, "the popup closed");

        speaker.Do(() => VoiceProbe.HoldKey("V", true));
        await speaker.Until(() => speaker.Ask(() => VoiceProbe.IsPushToTalking()), "talking while V is held");
        Assert.Equal("ON", speaker.Text("Voice Chat Button Text"));
        await UntilHeardAsync(speaker, listener, HearsTone, $"the tone at {TONE_HZ} Hz while the key is held");

        speaker.Do(() => VoiceProbe.HoldKey("V", false));
        await speaker.Until(() => speaker.Ask(() => VoiceProbe.IsMuted()), "the release");
        Assert.Equal("PTT", speaker.Text("Voice Chat Button Text"));
        var atRelease = speaker.Ask(() => VoiceProbe.PacketsSent());
        var encoded = speaker.Ask(() => VoiceProbe.FramesEncoded());
        // Two packets' worth of frames captured after the release: at most the packet already on its way left.
        await speaker.Until(() => speaker.Ask(() => VoiceProbe.FramesEncoded()) >= encoded + 12, "twelve more frames captured");
        Assert.InRange(speaker.Ask(() => VoiceProbe.PacketsSent()), atRelease, atRelease + 1);
        await UntilHeardAsync(speaker, listener, HearsSilence, "silence after the release");

        // T puts the keyboard in the chat's field: V is a letter there, never talk.
        speaker.Press("T");
        await speaker.Until(() => speaker.Ask(() => ChatProbe.FieldFocused()), "the chat field focused");
        speaker.Do(() => VoiceProbe.HoldKey("V", true));
        speaker.Settle(0.2);
        Assert.True(speaker.Ask(() => VoiceProbe.IsMuted()), "holding V in the chat field opened the microphone");
        Assert.False(speaker.Ask(() => VoiceProbe.IsPushToTalking()));
        speaker.Do(() => VoiceProbe.HoldKey("V", false));

        listener.Do(() => VoiceProbe.StopListening());
    }

    [Fact]
    public async Task Without_a_microphone_unmuting_is_refused_with_a_popup_and_the_button_stays_off()
    {
        await using var party = await Party.StartAsync();
        var player = await party.ConnectedAsync("voice-nomic");
        await CreateRoomAsync(player);
        await InVoiceAsync(player);
        Assert.Contains(player.Log, l => l.Contains("No microphone available", StringComparison.Ordinal));
        Assert.False(player.PopupVisible, "entering a room without a microphone shows nothing");

        player.Click("Voice Chat Button");
        await player.Until(() => player.PopupVisible, "the refusal popup");
        Assert.Equal(player.Localized("_WARNING"), player.PopupTitle);
        Assert.Equal(player.Localized("_ERROR_NOAVAILABLEMIC"), player.PopupContent);
        Assert.True(player.Ask(() => VoiceProbe.IsMuted()));
        Assert.Equal("OFF", player.Text("Voice Chat Button Text"));
    }
}

/// <summary>Runs <see cref="VoiceChatTests"/> on their own.</summary>
[CollectionDefinition(nameof(VoiceChatTests), DisableParallelization = true)]
public sealed class VoiceChatCollection;
