using System.Collections;
using Orbivane.Platform;

namespace Orbivane.Core;

/// <summary>
/// The three power-ups: timed sequences in real time, so a pause does not stop them.
///
/// Protection is counted, not switched: each sequence adds one when it starts protecting and takes one
/// away when it stops, and while the count is above 0 the rocket passes through obstacles. The box
/// collider itself stays on, so the side walls and the pickups still touch the rocket, and a second
/// shield or a power jump taken during a shield never ends the other's protection early.
/// </summary>
public sealed partial class Player : IContactFilter
{
    // Waits are immutable, so every sequence shares these instead of making new ones.
    static readonly WaitForSecondsRealtime HalfSecond = new(0.5f);
    static readonly WaitForSecondsRealtime OneSecond = new(1f);
    static readonly WaitForSecondsRealtime FourSeconds = new(4f);

    int protection;
    bool filterInstalled;

    /// <summary>Running protections: above 0 the rocket ignores obstacles.</summary>
    public int Protection => protection;
    public bool IsProtected => protection > 0;

    /// <summary>While protected, contacts with obstacles are refused; walls and pickups always touch.</summary>
    public bool AcceptsContact(Collider2D self, Collider2D other) => protection <= 0 || !other.GameObject.CompareTag("Obstacle");

    void Protect()
    {
        if (!filterInstalled)
        {
            var box = GetComponent<BoxCollider2D>() ?? throw new InvalidOperationException("the rocket needs a box collider");
            box.ContactFilter = this;
            filterInstalled = true;
        }
        protection += 1;
    }

    void Unprotect()
    {
        if (protection > 0) protection -= 1;
    }

    /// <summary>Half a second of straight-up push; protected until 1.5 s.</summary>
    IEnumerator PowerJump()
    {
        if (!GameObject.ActiveInHierarchy) yield break;
        angle = 0f;
        isJumping = true;
        Protect();
        Manager().PlayItemClip();
        AcceleratePlayer(0f, specialJumpPower);
        powerJumpParticle.Play();
        boostObj.SetActive(true);
        yield return HalfSecond;

        isJumping = false;
        yield return OneSecond;

        Unprotect();
        boostObj.SetActive(false);
        shieldFadeOutObj.SetActive(true);
        yield return HalfSecond;

        shieldFadeOutObj.SetActive(false);
    }

    /// <summary>Five seconds of protection with the shield shown, then its fade-out.</summary>
    IEnumerator Shield()
    {
        if (!GameObject.ActiveInHierarchy) yield break;
        Protect();
        shieldObj.SetActive(true);
        yield return FourSeconds;

        isJumping = false;
        yield return OneSecond;

        Unprotect();
        shieldObj.SetActive(false);
        shieldFadeOutObj.SetActive(true);
        yield return HalfSecond;

        shieldFadeOutObj.SetActive(false);
    }

    /// <summary>Five seconds held upright with taps launching straight up; protected until 5.5 s.</summary>
    IEnumerator SynthBooster()
    {
        if (!GameObject.ActiveInHierarchy) yield break;
        synthBoostPanel.SetActive(true);
        isSynthed = true;
        Transform.Rotation = 0f;
        Protect();
        synthBoostObj.SetActive(true);
        yield return FourSeconds;

        isJumping = false;
        yield return OneSecond;

        isSynthed = false;
        synthBoostObj.SetActive(false);
        synthBoostPanel.SetActive(false);
        shieldFadeOutObj.SetActive(true);
        yield return HalfSecond;

        shieldFadeOutObj.SetActive(false);
        Unprotect();
    }
}
