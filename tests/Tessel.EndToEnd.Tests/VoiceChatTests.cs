using Tessel.Server;
using Tessel.Server.Minigames.TowerWords;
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

    /// <summary>The relay counts each speaker's datagrams per second of the server's clock, which stands still in
    /// these tests unless a match moves it: the limit is lifted so a speaker is not cut off after 40 packets.</summary>
    private static void UnlimitedVoice(ServerOptions options) => options.VoiceMaxDatagramsPerSecond = int.MaxValue;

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
        await using var party = await Party.StartAsync(UnlimitedVoice);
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

        // Nobody speaks yet: the speaker's seat (the first) is dark on both sides.
        Assert.False(listener.IsActive("Player Row 0 Speaking"));
        Assert.False(speaker.IsActive("Player Row 0 Speaking"));

        speaker.Click("Voice Chat Button");
        await speaker.Until(() => !speaker.Ask(() => VoiceProbe.IsMuted()), "the unmute");
        Assert.Equal("ON", speaker.Text("Voice Chat Button Text"));
        await UntilHeardAsync(speaker, listener, HearsTone, $"the tone at {TONE_HZ} Hz");

        // While the tone is heard the listener sees the speaker's seat lit, and the speaker sees its own lit too.
        await UntilHeardAsync(speaker, listener, l => HearsTone(l) && l.IsActive("Player Row 0 Speaking"), "the speaker's seat lit");
        await speaker.Until(() => speaker.IsActive("Player Row 0 Speaking"), "the speaker's own seat lit");
        Assert.False(listener.IsActive("Player Row 1 Speaking"), "the silent listener's seat stays dark");

        // The relay sends a group's voice to its members only: by now the other room would have had packets.
        Assert.Equal(0, elsewhere.Ask(() => VoiceProbe.PacketsReceived()));
        Assert.True(HearsSilence(elsewhere), "the other room hears nothing: " + Heard(elsewhere));

        // M mutes from the keyboard; the listener's buffer drains and it goes quiet.
        speaker.Press("M");
        await speaker.Until(() => speaker.Ask(() => VoiceProbe.IsMuted()), "the mute by key");
        Assert.Equal("OFF", speaker.Text("Voice Chat Button Text"));
        await UntilHeardAsync(speaker, listener, HearsSilence, "silence after the mute");
        await UntilHeardAsync(speaker, listener, l => !l.IsActive("Player Row 0 Speaking") && HearsSilence(l), "the speaker's seat dark after the mute");
        await speaker.Until(() => !speaker.IsActive("Player Row 0 Speaking"), "the speaker's own seat dark after the mute");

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

    /// <summary>The first turn raises the lava over every tower, so the match ends after one vote.</summary>
    private sealed class LavaAtOnce : ITowerTurnPlan
    {
        public (int CategoryIndex, int LavaIncreaser) Next(int tallestInPlay) => (0, 30);
    }

    private const double OTHER_HZ = 500;

    private static double AmplitudeAt(GameClient listener, double hz) => listener.Ask(() => VoiceProbe.HeardAmplitudeAt(hz, WINDOW));

    private static bool Hears(GameClient listener, double hz) => AmplitudeAt(listener, hz) > 0.05;

    private static bool DoesNotHear(GameClient listener, double hz) => AmplitudeAt(listener, hz) < 0.005;

    /// <summary>Runs every client's frames in turn until <paramref name="done"/> holds for the listener.</summary>
    private static async Task UntilAsync(GameClient[] clients, GameClient listener, Func<GameClient, bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done(listener))
        {
            if (watch.Elapsed > GameClient.DefaultWait)
            {
                throw new TimeoutException($"{listener.Profile}: timed out waiting until {what} (at {TONE_HZ} Hz " +
                    $"{AmplitudeAt(listener, TONE_HZ):0.0000}, at {OTHER_HZ} Hz {AmplitudeAt(listener, OTHER_HZ):0.0000})\n--- log ---\n" +
                    string.Join('\n', listener.Log.TakeLast(15)));
            }
            foreach (var client in clients.Where(c => c != listener)) await client.WaitFor(() => false, TimeSpan.FromMilliseconds(20));
            await listener.WaitFor(() => done(listener), TimeSpan.FromMilliseconds(20));
        }
    }

    [Fact]
    public async Task A_player_turned_down_to_zero_is_silent_while_another_is_heard_through_a_match_until_the_listener_leaves_the_room()
    {
        await using var party = await Party.StartAsync(o =>
        {
            UnlimitedVoice(o);
            o.MinigameServers[TowerWordsMinigameServer.MINIGAME_INDEX] = () => new TowerWordsMinigameServer(_ => new LavaAtOnce());
        });
        var listener = party.Launch("vol-l");
        var low = party.Launch("vol-a");
        var high = party.Launch("vol-b");
        low.Do(() => VoiceProbe.UseToneMicrophone(TONE_HZ));
        high.Do(() => VoiceProbe.UseToneMicrophone(OTHER_HZ));
        low.Do(() => VoiceProbe.UseHeadphones(true));
        high.Do(() => VoiceProbe.UseHeadphones(true));
        GameClient[] all = [listener, low, high];
        foreach (var player in all) await player.ConnectAsync();
        listener.Do(() => VoiceProbe.Listen());

        var code = await CreateRoomAsync(listener);
        await JoinAsync(low, code);
        await JoinAsync(high, code);
        foreach (var player in all) await InVoiceAsync(player);
        await listener.Until(() => listener.Ask(() => VoiceProbe.Outputs()) == 3, "an output for each player");
        var lowActor = listener.Ask(() => VoiceProbe.ActorOf(low.Nickname!));
        Assert.NotEqual(-1, lowActor);

        // Only other players' seats have the control.
        Assert.False(listener.IsActive("Player Row 0 Voice"), "no control on one's own seat");
        Assert.True(listener.IsActive("Player Row 1 Voice"));
        low.Click("Voice Chat Button");
        high.Click("Voice Chat Button");
        await UntilAsync(all, listener, l => Hears(l, TONE_HZ) && Hears(l, OTHER_HZ), "both speakers heard");

        // The speaker button opens the strip; its mute silences that player, and a second press gives them back.
        listener.Click("Player Row 1 Voice");
        await listener.Until(() => listener.IsActive("Player Row 1 Voice Panel"), "the volume strip opens");
        Assert.Equal("100 %", listener.Text("Player Row 1 Voice Percent"));
        listener.Click("Player Row 1 Voice Mute");
        await UntilAsync(all, listener, l => DoesNotHear(l, TONE_HZ) && Hears(l, OTHER_HZ), "the muted player silent, the other heard");
        Assert.True(listener.IsActive("Player Row 1 Voice Muted"));
        listener.Click("Player Row 1 Voice Mute");
        await UntilAsync(all, listener, l => Hears(l, TONE_HZ) && Hears(l, OTHER_HZ), "the unmuted player heard again");

        // The slider at 0: that player is silent (his voice still arrives and plays) and no longer lit as speaking.
        listener.Do(() => VoiceProbe.SetSlider("Player Row 1 Voice Slider", 0));
        Assert.Equal("0 %", listener.Text("Player Row 1 Voice Percent"));
        await UntilAsync(all, listener, l => DoesNotHear(l, TONE_HZ) && Hears(l, OTHER_HZ)
            && l.Ask(() => VoiceProbe.OutputPlaying(lowActor)) && !l.IsActive("Player Row 1 Speaking") && l.IsActive("Player Row 2 Speaking"),
            "the player at 0 silent and dark while the other is heard");
        listener.Click("Player Row 1 Voice Close");

        // A match and back: still this stay, so still 0.
        foreach (var member in new[] { low, high })
        {
            await member.Until(() => member.IsActive("Game Room Ready"), "the ready button");
            member.Click("Game Room Ready");
        }
        await listener.Until(() => listener.RoomReadiness.Ready == 3 && listener.IsActive("Game Room Start"), "everyone ready");
        listener.Click("Game Room Start");
        await Party.UntilAll(all, p => p.SceneName != "Menu", "the match scene");
        Assert.Equal(0f, listener.Ask(() => VoiceProbe.OutputVolume(lowActor)));
        await party.DriveUntil(all, p => p.PopupVisible, "the end of the match", serverSeconds: 100);
        foreach (var player in all)
        {
            player.Settle(3.5);
            player.Click("Popup Cancel");
        }
        foreach (var player in all)
            await player.Until(() => player.SceneName == "Menu" && player.MenuPanel == "GameRoomPanel", "back in the room");
        Assert.Equal(0f, listener.Ask(() => VoiceProbe.OutputVolume(lowActor)));
        Assert.Equal("0 %", listener.Text("Player Row 1 Voice Percent"));
        await UntilAsync(all, listener, l => DoesNotHear(l, TONE_HZ) && Hears(l, OTHER_HZ), "still silent after the match, the other heard");

        // Leaving the room ends the stay: back in, everyone is at full volume again.
        Assert.True(listener.Ask(() => GameProbe.LeaveRoom()));
        await listener.Until(() => listener.RoomCode is null && listener.MenuPanel == "OnlinePanel", "the listener left");
        listener.Settle();
        await JoinAsync(listener, code);
        await InVoiceAsync(listener);
        await listener.Until(() => listener.Ask(() => VoiceProbe.Outputs()) == 3, "outputs again");
        Assert.Equal(1f, listener.Ask(() => VoiceProbe.OutputVolume(lowActor)));
        await UntilAsync(all, listener, l => Hears(l, TONE_HZ) && Hears(l, OTHER_HZ), "both heard again in the next stay");
        listener.Do(() => VoiceProbe.StopListening());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_speaker_who_leaves_before_the_voice_connected_and_enters_a_room_at_once_is_heard_there(bool fromAnotherRoom)
    {
        await using var party = await Party.StartAsync(UnlimitedVoice);
        var listener = party.Launch("rejoin-l");
        var speaker = party.Launch("rejoin-s");
        speaker.Do(() => VoiceProbe.UseToneMicrophone(TONE_HZ));
        speaker.Do(() => VoiceProbe.UseHeadphones(true));
        await listener.ConnectAsync();
        await speaker.ConnectAsync();
        listener.Do(() => VoiceProbe.Listen());
        var code = await CreateRoomAsync(listener);

        // The first stay ends in the frame its connect went out (in the listener's room, or in a room of the
        // speaker's own), and the stay in the listener's room begins as soon as the leave is done.
        speaker.Do(() => VoiceProbe.RejoinWhileConnecting(code));
        if (fromAnotherRoom)
        {
            speaker.Click("Create Room Button");
            await speaker.Until(() => speaker.PopupVisible, "the create-room popup");
            speaker.Settle(0.5);
            speaker.Click("Popup Confirm");
        }
        else
        {
            speaker.Click("Room Code Field");
            speaker.Type(code);
            speaker.Click("Join Room Button");
        }
        await speaker.Until(() => speaker.Ask(() => VoiceProbe.RejoinsDone()) == 1, "the leave while connecting");
        await speaker.Until(() => speaker.RoomCode == code && speaker.MenuPanel == "GameRoomPanel" && speaker.Ask(() => VoiceProbe.LocalActor()) != -1,
            "the speaker in the listener's room");
        speaker.Settle();
        await InVoiceAsync(speaker);
        Assert.Equal(speaker.Ask(() => VoiceProbe.RoomActor()), speaker.Ask(() => VoiceProbe.LocalActor()));
        await listener.Until(() => listener.Ask(() => VoiceProbe.Outputs()) == 2, "the listener has an output for the speaker");

        speaker.Click("Voice Chat Button");
        await UntilHeardAsync(speaker, listener, HearsTone, "the speaker heard in the new stay");
        listener.Do(() => VoiceProbe.StopListening());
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
