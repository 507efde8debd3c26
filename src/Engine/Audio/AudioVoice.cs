namespace Engine.Audio;

/// <summary>One playing instance of a clip in a backend; several voices may play the same clip at once.</summary>
public readonly record struct AudioVoice(int Id)
{
    public static readonly AudioVoice None = default;

    public bool IsNone => Id == 0;
}
