using Tessel.Voice.Playback;

namespace Tessel.Game.Chats.Voice;

/// <summary>
/// How loud the local player hears each other player during one stay in a room: a volume from 0 to
/// <see cref="MAX_VOLUME"/> (1 as the speaker sent it) and a mute that keeps the volume for the unmute. Kept by the
/// stay's <see cref="VoiceChat"/>, so it lasts through matches and back; a player who leaves is forgotten, and
/// leaving the room forgets everyone.
/// </summary>
public sealed class PeerVoices
{
    public const float MAX_VOLUME = StreamedAudioSource.MAX_BOOST;

    private readonly Func<VoicePlayback?> _playback;
    private readonly Dictionary<int, (float Volume, bool Muted)> _settings = [];

    public PeerVoices(Func<VoicePlayback?> playback) => _playback = playback;

    /// <summary>Told the actor whose volume or mute changed (main thread).</summary>
    public event Action<int>? Changed;

    public float VolumeOf(int actor) => _settings.TryGetValue(actor, out var s) ? s.Volume : 1f;

    public bool IsMuted(int actor) => _settings.TryGetValue(actor, out var s) && s.Muted;

    /// <summary>What the player's output plays at: 0 while muted.</summary>
    public float EffectiveVolume(int actor) => IsMuted(actor) ? 0f : VolumeOf(actor);

    public void SetVolume(int actor, float volume)
    {
        volume = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, MAX_VOLUME);
        _settings[actor] = (volume, IsMuted(actor));
        Apply(actor);
    }

    public void SetMuted(int actor, bool muted)
    {
        _settings[actor] = (VolumeOf(actor), muted);
        Apply(actor);
    }

    /// <summary>The player left the room: a later player with the same number starts at full volume.</summary>
    public void Forget(int actor)
    {
        if (_settings.Remove(actor)) Changed?.Invoke(actor);
    }

    /// <summary>Sets the player's output to what is chosen: up to 1 on the mixer voice (heard at once), the rest as
    /// the output's boost (a mixer voice cannot go above 1).</summary>
    public void Apply(int actor)
    {
        if (_playback()?.Find(actor) is { } output)
        {
            var volume = EffectiveVolume(actor);
            output.Source.volume = Math.Min(volume, 1f);
            output.Boost = Math.Max(volume, 1f);
        }
        Changed?.Invoke(actor);
    }
}
