namespace Breachline.Platform.Physics;

/// <summary>
/// Implemented by a component on a collider's object, or on its rigid body's object, to hear about
/// solid touches. Calls come after the physics step, in a fixed order, never during the solve.
/// </summary>
public interface IContactListener
{
    void OnContactBegin(in Contact contact);
    void OnContactStay(in Contact contact) { }
    void OnContactEnd(in Contact contact) { }
}
