using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>A clip decoded into the device's memory; freed on dispose, which must come before the device closes.</summary>
internal sealed class DeviceSound : IDisposable
{
    private bool m_Freed;

    private DeviceSound(Sound sound)
    {
        Sound = sound;
    }

    public Sound Sound { get; }

    /// <summary>Decodes the clip; null with the reason when the device cannot decode it. Call under the device gate.</summary>
    public static DeviceSound? TryLoad(AudioClip clip, out string reason)
    {
        var fileType = clip.Format == AudioFormat.Wav ? ".wav" : ".ogg";
        var wave = Raylib.LoadWaveFromMemory(fileType, clip.Data.ToArray());
        try
        {
            if (!Raylib.IsWaveValid(wave))
            {
                reason = "its samples could not be decoded";
                return null;
            }

            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                reason = "the device refused its samples";
                return null;
            }

            reason = string.Empty;
            return new DeviceSound(sound);
        }
        finally
        {
            // The decoded samples were copied into the sound; the wave is not needed either way.
            Raylib.UnloadWave(wave);
        }
    }

    public void Dispose()
    {
        if (!m_Freed)
        {
            m_Freed = true;
            Raylib.UnloadSound(Sound);
        }
    }
}
