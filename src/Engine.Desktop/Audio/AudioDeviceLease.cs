using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// A share of the sound device. The native library has one device per process, so backends share it:
/// the first lease opens it, the last one closes it, and every native audio call runs under <see cref="Gate"/>.
/// </summary>
internal sealed class AudioDeviceLease : IDisposable
{
    /// <summary>Held around every native audio call; the library is not safe to call from two threads.</summary>
    public static readonly Lock Gate = new();

    // NOTE: process-wide on purpose: it counts the holders of a device that is itself process-wide.
    private static int s_Holders;

    // A machine without a sound device does not grow one during a run, and every attempt to open one
    // costs the start-up a search through the sound systems.
    private static bool s_Missing;

    private bool m_Released;

    private AudioDeviceLease()
    {
    }

    /// <summary>A lease on a ready device, or null when the machine has none.</summary>
    public static AudioDeviceLease? TryOpen()
    {
        lock (Gate)
        {
            if (s_Holders == 0)
            {
                if (s_Missing)
                {
                    return null;
                }

                Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady())
                {
                    s_Missing = true;
                    return null;
                }

                // Smaller stream buffers drop large writes.
                Raylib.SetAudioStreamBufferSizeDefault(4096);
            }

            s_Holders++;
            return new AudioDeviceLease();
        }
    }

    /// <summary>Gives the share back; the caller must have freed its sounds first, since closing the device under them crashes.</summary>
    public void Dispose()
    {
        lock (Gate)
        {
            if (m_Released)
            {
                return;
            }

            m_Released = true;
            if (--s_Holders == 0)
            {
                Raylib.CloseAudioDevice();
            }
        }
    }
}
