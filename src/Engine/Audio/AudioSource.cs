using Engine.Objects;
using Engine.Registry;

namespace Engine.Audio;

/// <summary>
/// Plays a clip through the engine's audio backend. Its state follows the game clock, not the device:
/// a clip that does not loop stops being played in the first frame at or after its length, with or
/// without a sound card. Disabling or destroying the source stops it.
/// </summary>
[ContentType]
public sealed class AudioSource : Behaviour
{
    // NOTE: the clock sums frame steps such as 1/60 s, which lands a hair short of round lengths;
    // without this tolerance a 0.5 s clip would play one frame too long.
    private const double EndTolerance = 1e-6;

    private AudioClip? m_Clip;
    private float m_Volume = 1f;
    private bool m_Loop;
    private bool m_Mute;
    private AudioMixer? m_Mixer;
    private string m_MixerGroup = string.Empty;
    private PlayState m_State;
    private double m_StartSeconds;
    private double m_PausedElapsed;
    private long m_Wraps;
    private AudioVoice m_Voice;
    private float m_AppliedVolume = float.NaN;
    private string? m_WarnedGroup;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    [Serialized]
    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value))
            {
                return;
            }

            Stop();
            ReleaseVoice();
            m_Clip = value;
        }
    }

    /// <summary>Loudness from 0 to 1 before the mixer group's gain.</summary>
    [Serialized]
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    [Serialized]
    public bool Loop
    {
        get => m_Loop;
        set
        {
            if (m_Loop == value)
            {
                return;
            }

            Settle();
            if (!value)
            {
                // Keep the place within the clip, so turning looping off lets the current pass finish.
                KeepPositionWithinClip();
            }

            m_Loop = value;
            if (!m_Voice.IsNone)
            {
                Context.Audio.SetLooping(m_Voice, value);
            }
        }
    }

    /// <summary>Starts playing whenever the source is enabled.</summary>
    [Serialized]
    public bool PlayOnAwake { get; set; }

    /// <summary>Silences the source; it goes on playing, so time keeps running.</summary>
    [Serialized]
    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            ApplyVolume();
        }
    }

    [Serialized]
    public AudioMixer? Mixer
    {
        get => m_Mixer;
        set
        {
            m_Mixer = value;
            ApplyVolume();
        }
    }

    /// <summary>The mixer group the source plays through; empty plays at the mixer's full volume.</summary>
    [Serialized]
    public string MixerGroup
    {
        get => m_MixerGroup;
        set
        {
            m_MixerGroup = value ?? string.Empty;
            ApplyVolume();
        }
    }

    public bool IsPlaying => m_State == PlayState.Playing && !HasEnded(Elapsed);

    /// <summary>Seconds into the clip: the place being played, the place a pause holds, or 0 when stopped.</summary>
    public new float Time => m_State switch
    {
        PlayState.Playing when !HasEnded(Elapsed) => (float)Position(Elapsed),
        PlayState.Paused => (float)Position(m_PausedElapsed),
        _ => 0f,
    };

    /// <summary>Volume × the mixer group's gain, or 0 when muted.</summary>
    public float EffectiveVolume => m_Mute ? 0f : m_Volume * GroupGain(out _);

    /// <summary>The voice in the backend; none until the source first plays its clip.</summary>
    public AudioVoice Voice => m_Voice;

    private double Elapsed => Context.Clock.Seconds - m_StartSeconds;

    private float ClipLength => m_Clip?.Length ?? 0f;

    /// <summary>Plays the clip from the start, also when it is playing or paused.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on \"{Name}\" is not enabled and active, so it cannot play.");
            return;
        }

        if (m_Clip is null)
        {
            Log.Warning($"AudioSource on \"{Name}\" has no clip to play.");
            return;
        }

        var audio = Context.Audio;
        if (m_Voice.IsNone)
        {
            m_Voice = audio.CreateVoice(m_Clip);
            m_AppliedVolume = float.NaN;
        }

        m_State = PlayState.Playing;
        m_StartSeconds = Context.Clock.Seconds;
        m_Wraps = 0;
        audio.SetLooping(m_Voice, m_Loop);
        ApplyVolume();
        audio.Play(m_Voice);
    }

    public void Stop()
    {
        if (m_State == PlayState.Stopped)
        {
            return;
        }

        m_State = PlayState.Stopped;
        Context.Audio.Stop(m_Voice);
    }

    public void Pause()
    {
        Settle();
        if (m_State != PlayState.Playing)
        {
            return;
        }

        m_PausedElapsed = Elapsed;
        m_State = PlayState.Paused;
        Context.Audio.Pause(m_Voice);
    }

    public void UnPause()
    {
        if (m_State != PlayState.Paused)
        {
            return;
        }

        m_StartSeconds = Context.Clock.Seconds - m_PausedElapsed;
        m_State = PlayState.Playing;
        Context.Audio.Resume(m_Voice);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        Settle();
        if (m_State == PlayState.Playing && m_Loop)
        {
            // Each pass the game clock completes starts the voice over, so the device stays in step.
            var wraps = (long)Math.Floor((Elapsed + EndTolerance) / ClipLength);
            if (wraps > m_Wraps)
            {
                m_Wraps = wraps;
                Context.Audio.Play(m_Voice);
            }
        }

        ApplyVolume();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => ReleaseVoice();

    private bool HasEnded(double elapsed)
    {
        var length = ClipLength;
        return length <= 0f || (!m_Loop && elapsed >= length - EndTolerance);
    }

    private double Position(double elapsed)
    {
        var length = ClipLength;
        return m_Loop ? elapsed % length : Math.Min(elapsed, length);
    }

    /// <summary>Turns a pass that the clock has finished into the stopped state, and tells the backend.</summary>
    private void Settle()
    {
        if (m_State == PlayState.Playing && HasEnded(Elapsed))
        {
            Stop();
        }
    }

    private void KeepPositionWithinClip()
    {
        var length = ClipLength;
        if (length <= 0f)
        {
            return;
        }

        if (m_State == PlayState.Playing)
        {
            m_StartSeconds = Context.Clock.Seconds - (Elapsed % length);
        }
        else if (m_State == PlayState.Paused)
        {
            m_PausedElapsed %= length;
        }

        m_Wraps = 0;
    }

    private float GroupGain(out bool unknownGroup)
    {
        unknownGroup = false;
        if (m_Mixer is null || m_MixerGroup.Length == 0)
        {
            return 1f;
        }

        if (m_Mixer.TryGetGroupGain(m_MixerGroup, out var gain))
        {
            return gain;
        }

        unknownGroup = true;
        return 1f;
    }

    private void ApplyVolume()
    {
        if (m_Voice.IsNone)
        {
            return;
        }

        var gain = GroupGain(out var unknownGroup);
        var volume = m_Mute ? 0f : m_Volume * gain;
        if (unknownGroup && m_WarnedGroup != m_MixerGroup)
        {
            m_WarnedGroup = m_MixerGroup;
            Log.Warning($"AudioSource on \"{Name}\": mixer {m_Mixer!.Name} has no group \"{m_MixerGroup}\"; it plays at full volume.");
        }

        if (volume != m_AppliedVolume)
        {
            m_AppliedVolume = volume;
            Context.Audio.SetVolume(m_Voice, volume);
        }
    }

    private void ReleaseVoice()
    {
        if (m_Voice.IsNone)
        {
            return;
        }

        Context.Audio.ReleaseVoice(m_Voice);
        m_Voice = AudioVoice.None;
    }
}
