namespace Karsk.Game.Tests.Audio;

/// <summary>Every event of the audio manager as a line of text, in the order raised.</summary>
internal sealed class AudioEventLog
{
    public AudioEventLog(AudioManagerBase audio)
    {
        audio.PlaySoundEvent += id => Lines.Add($"play {id}");
        audio.StopSoundEvent += id => Lines.Add($"stop {id}");
        audio.MusicVolumeChangedEvent += (value, old) => Lines.Add($"music volume {value} from {old}");
        audio.SoundVolumeChangedEvent += (value, old) => Lines.Add($"sound volume {value} from {old}");
        audio.MuteMusicChangedEvent += mute => Lines.Add($"mute music {mute}");
        audio.MuteSoundChangedEvent += mute => Lines.Add($"mute sound {mute}");
    }

    public List<string> Lines { get; } = new();
}
