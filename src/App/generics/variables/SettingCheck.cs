using Engine.Objects;

namespace Generics.Variables;

/// <summary>
/// The settings check of behaviours that run every frame: a scene that leaves a setting empty is reported
/// once, naming the behaviour, its object and the setting, instead of failing in every frame.
/// </summary>
internal static class SettingCheck
{
    /// <summary>Whether <paramref name="value"/> is set; the first time one is not, logs it and sets <paramref name="reported"/>.</summary>
    public static bool Has(this Behaviour owner, object? value, string setting, ref bool reported)
    {
        if (value is not null)
        {
            return true;
        }

        if (!reported)
        {
            reported = true;
            owner.Context.Log.Error($"{owner.GetType().Name} on \"{owner.Name}\" has no {setting} set, so it does nothing.");
        }

        return false;
    }
}
