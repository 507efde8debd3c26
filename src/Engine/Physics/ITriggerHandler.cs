namespace Engine.Physics;

/// <summary>A behaviour told when another trigger volume starts or stops touching one on its object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(TriggerVolume other);

    void OnTriggerExit(TriggerVolume other);
}
