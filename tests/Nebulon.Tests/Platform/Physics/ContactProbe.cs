namespace Nebulon.Tests.Physics;

using Nebulon.Platform;

/// <summary>Writes every contact its object gets to a log, and can destroy or disable things from inside the hook.</summary>
internal sealed class ContactProbe(List<ContactProbe.Entry> log) : Behaviour
{
    public Action<Collider>? OnContact { get; set; }

    protected override void OnTriggerContact(Collider other) => Note(other, true);

    protected override void OnSolidContact(Collider other) => Note(other, false);

    private void Note(Collider other, bool trigger)
    {
        log.Add(new Entry(gameObject.name, other.gameObject.name, trigger, Time.Frame));
        OnContact?.Invoke(other);
    }

    public readonly record struct Entry(string Self, string Other, bool Trigger, long Frame);
}
