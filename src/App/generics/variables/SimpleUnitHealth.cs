using Engine.Objects;
using Engine.Physics;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>Keeps a unit's health in a shared number and takes damage from the damage dealers its trigger volume touches.</summary>
[ContentType]
public class SimpleUnitHealth : Behaviour, ITriggerHandler
{
    public FloatVariable HP = null!;

    public bool ResetHP;

    public FloatReference StartingHP = new();

    protected override void Start()
    {
        if (ResetHP && HP is not null)
        {
            HP.Value = StartingHP?.Value ?? 0f;
        }
    }

    public void OnTriggerEnter(TriggerVolume other)
    {
        if (other.GetComponent<DamageDealer>() is not { DamageAmount: { } amount })
        {
            return;
        }

        if (HP is null)
        {
            Log.Error($"SimpleUnitHealth on \"{Name}\" has no HP set, so the hit by \"{other.Name}\" changes nothing.");
            return;
        }

        HP.Value -= amount.Value;
    }

    public void OnTriggerExit(TriggerVolume other)
    {
    }
}
