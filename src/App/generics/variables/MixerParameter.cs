using Engine.Audio;
using Engine.Objects;

namespace Generics.Variables;

/// <summary>Sets an exposed mixer parameter for the audio behaviours, and says once when the mixer has no such parameter.</summary>
internal static class MixerParameter
{
    public static void Set(Behaviour owner, AudioMixer mixer, string name, float decibels, ref bool warned)
    {
        if (mixer.SetFloat(name ?? "", decibels) || warned)
        {
            return;
        }

        // A level that is not a number is refused too; only a missing name is worth a line, once.
        if (!mixer.GetFloat(name ?? "", out _))
        {
            warned = true;
            owner.Context.Log.Warning($"{owner.GetType().Name} on \"{owner.Name}\": mixer {mixer.Name} has no exposed parameter \"{name}\", so nothing is set.");
        }
    }
}
