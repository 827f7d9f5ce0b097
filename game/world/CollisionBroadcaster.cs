using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Forwards its object's contacts and trigger entries to listeners elsewhere, and keeps a touching flag.</summary>
public sealed class CollisionBroadcaster : Component
{
    public event Action<Contact>? ContactBeganEvent;

    public event Action<Contact>? ContactEndedEvent;

    public event Action<Collider>? TriggerEnteredEvent;

    /// <summary>True while the object is in a collision contact. One flag, not a count: any contact that ends clears it until the next report.</summary>
    public bool isColliding { get; private set; }

    protected override void OnContactBegan(Contact contact)
    {
        isColliding = true;
        ContactBeganEvent?.Invoke(contact);
    }

    protected override void OnContactContinues(Contact contact) => isColliding = true;

    protected override void OnContactEnded(Contact contact)
    {
        isColliding = false;
        ContactEndedEvent?.Invoke(contact);
    }

    protected override void OnTriggerEntered(Collider other) => TriggerEnteredEvent?.Invoke(other);

    public void ClearListeners()
    {
        ContactBeganEvent = null;
        ContactEndedEvent = null;
        TriggerEnteredEvent = null;
    }
}
