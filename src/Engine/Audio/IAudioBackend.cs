namespace Engine.Audio;

/// <summary>
/// Where sound is made. The engine keeps time by the game clock and tells the backend what to play; a
/// backend without a device accepts every call and plays nothing. All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Whether a device plays sound; false means every call is accepted and silent.</summary>
    bool IsReady { get; }

    /// <summary>Decodes a clip for playing; loading a loaded clip does nothing.</summary>
    void LoadClip(AudioClip clip);

    /// <summary>Stops and releases the clip's voices, then frees the decoded clip.</summary>
    void UnloadClip(AudioClip clip);

    /// <summary>A new voice for the clip (loading it first when needed), stopped, at full volume.</summary>
    AudioVoice CreateVoice(AudioClip clip);

    void ReleaseVoice(AudioVoice voice);

    /// <summary>Starts the voice from the beginning, also when it is playing or paused.</summary>
    void Play(AudioVoice voice);

    void Stop(AudioVoice voice);

    void Pause(AudioVoice voice);

    /// <summary>Goes on from where <see cref="Pause"/> left the voice.</summary>
    void Resume(AudioVoice voice);

    /// <summary>Linear gain from 0 (silence) to 1.</summary>
    void SetVolume(AudioVoice voice, float volume);

    /// <summary>
    /// Whether the voice repeats at its end. The engine also restarts a looping voice each time the game
    /// clock passes the clip's length, so a backend whose sounds cannot repeat on their own stays in step.
    /// </summary>
    void SetLooping(AudioVoice voice, bool loop);

    /// <summary>Whether the device is playing the voice now; always false without a device.</summary>
    bool IsVoicePlaying(AudioVoice voice);
}
