namespace Breachline.Platform.Physics;

/// <summary>Implemented by a component on either side of a trigger overlap (the trigger's object or the
/// object entering it, or their rigid bodies' objects). Calls come after the physics step.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
