using Engine.Callbacks;
using Engine.Objects;
using Engine.Physics;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>
/// A unit's health in a shared number, with events: each hit by a damage dealer lowers it and runs
/// <see cref="DamageEvent"/>; every contact at all while the health is 0 or less runs <see cref="DeathEvent"/>.
/// </summary>
[ContentType]
public class UnitHealth : Behaviour, ITriggerHandler
{
    public FloatVariable HP = null!;

    public bool ResetHP;

    public FloatReference StartingHP = new();

    public CallbackList DamageEvent = new();

    public CallbackList DeathEvent = new();

    protected override void Start()
    {
        if (ResetHP && HP is not null)
        {
            HP.Value = StartingHP?.Value ?? 0f;
        }
    }

    public void OnTriggerEnter(TriggerVolume other)
    {
        if (HP is null)
        {
            Log.Error($"UnitHealth on \"{Name}\" has no HP set, so contact with \"{other.Name}\" changes nothing.");
            return;
        }

        if (other.GetComponent<DamageDealer>() is { DamageAmount: { } amount })
        {
            HP.Value -= amount.Value;
            DamageEvent?.Invoke();
        }

        // Deliberately outside the damage branch: whatever touches a dead unit, it is dead again.
        if (HP.Value <= 0f)
        {
            DeathEvent?.Invoke();
        }
    }

    public void OnTriggerExit(TriggerVolume other)
    {
    }
}
