namespace Orbivane.Platform;

/// <summary>
/// Decides, each physics step, whether a touching pair of colliders takes part in a contact. A refused
/// pair neither pushes nor reports; once the filter accepts it again while the shapes still touch, the
/// contact begins then and is reported as usual.
/// </summary>
public interface IContactFilter
{
    bool AcceptsContact(Collider2D self, Collider2D other);
}
