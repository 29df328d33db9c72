namespace Tarvo.Platform.Services;

public sealed partial class Sound
{
    /// <summary>The store keys of the player's volumes, whole percents 0 to 100; absent is full.</summary>
    public const string VolumeKey = "SoundVolume", MusicVolumeKey = "MusicVolume";

    /// <summary>The volume a fresh save starts with, percent.</summary>
    public const int DefaultVolumePercent = 100;

    private int _volume, _musicVolume;

    /// <summary>Raised when a volume changes.</summary>
    public event Action? VolumeChanged;

    /// <summary>The cues' volume, whole percents 0 to 100.</summary>
    public int VolumePercent => _volume;

    /// <summary>The music's volume, whole percents 0 to 100.</summary>
    public int MusicVolumePercent => _musicVolume;

    /// <summary>The cues' volume as a level, 0 to 1.</summary>
    public float Volume => _volume / 100f;

    /// <summary>The music's volume as a level, 0 to 1.</summary>
    public float MusicVolume => _musicVolume / 100f;

    /// <summary>Sets the cues' volume (held to 0 to 100) and keeps it for the next start.</summary>
    public void SetVolume(int percent) => SetPercent(ref _volume, VolumeKey, percent);

    /// <summary>Sets the music's volume (held to 0 to 100) and keeps it for the next start.</summary>
    public void SetMusicVolume(int percent) => SetPercent(ref _musicVolume, MusicVolumeKey, percent);

    private void SetPercent(ref int field, string key, int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        _store.SetInt(key, percent);
        if (field == percent) return;
        field = percent;
        VolumeChanged?.Invoke();
    }

    // A hand-edited value outside 0 to 100 reads as the nearest bound.
    private int ReadPercent(string key) => Math.Clamp(_store.GetInt(key, DefaultVolumePercent), 0, 100);
}
