using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Orbivane.Platform;

/// <summary>
/// Hands the contacts a world kept for reuse to the world that takes its place at a scene load, so the
/// new scene's contacts come from them instead of new ones in its first steps. A pooled contact is set
/// back in full when it is taken, exactly as a new one is made, so nothing of the old world reaches the
/// new one. The pool is a chain through <see cref="Contact.Next"/> that ends at its head.
/// </summary>
internal static class ContactPoolHandover
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    static extern ref ContactListHead PoolOf(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    static extern void SetNext(Contact contact, Contact next);

    /// <summary>Moves every pooled contact of <paramref name="from"/> to <paramref name="to"/>; how many moved.</summary>
    public static int Move(ContactManager from, ContactManager to)
    {
        ContactListHead source, target;
        try
        {
            source = PoolOf(from);
            target = PoolOf(to);
        }
        catch (MissingMemberException)
        {
            // A physics library without this pool: the new world makes its contacts anew.
            return 0;
        }
        if (source.Next == source) return 0;
        int moved = 1;
        var last = source.Next;
        while (last.Next != source)
        {
            last = last.Next;
            moved++;
        }
        SetNext(last, target.Next);
        SetNext(target, source.Next);
        SetNext(source, source);
        return moved;
    }
}
