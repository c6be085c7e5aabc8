namespace Tessera.Engine.Physics2D;

/// <summary>
/// Contacts of the triggers on this component's object. Enter comes in the step a contact begins, stay in
/// every later step while it lasts, exit in the step it ends (also when either trigger is switched off).
/// </summary>
public interface ITriggerContactHandler
{
    void OnContactEnter(BoxTrigger other);

    void OnContactStay(BoxTrigger other);

    void OnContactExit(BoxTrigger other);
}
