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
    // Waits are immutable, so every sequence shares these instead of making new ones. They are made with the
    // rocket: as statics they would be made at the first power-up's first step, in flight.
    readonly WaitForSecondsRealtime HalfSecond = new(0.5f);
    readonly WaitForSecondsRealtime OneSecond = new(1f);
    readonly WaitForSecondsRealtime FourSeconds = new(4f);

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

    // Each power-up's sequence is made once with the scene and started again at every pickup, so a
    // pickup in flight makes no garbage (several of one kind may run at once: each start has its own place).
    RepeatableSequence? powerJump, shield, synthBooster;

    /// <summary>How many of one power-up may run at once before a pickup makes a place of its own (a shield lasts 5.5 s).</summary>
    const int PowerUpsAtOnce = 3;

    RepeatableSequence PowerJumpSequence => powerJump ??= new RepeatableSequence(this, PowerJumpStep, PowerUpsAtOnce);
    RepeatableSequence ShieldSequence => shield ??= new RepeatableSequence(this, ShieldStep, PowerUpsAtOnce);
    RepeatableSequence SynthBoosterSequence => synthBooster ??= new RepeatableSequence(this, SynthBoosterStep, PowerUpsAtOnce);

    void StartPowerJump() => PowerJumpSequence.Start();
    void StartShield() => ShieldSequence.Start();
    void StartSynthBooster() => SynthBoosterSequence.Start();

    /// <summary>Makes the power-ups' sequences with the scene rather than at the first pickup in flight.</summary>
    void MakePowerUpSequences()
    {
        _ = PowerJumpSequence;
        _ = ShieldSequence;
        _ = SynthBoosterSequence;
    }

    /// <summary>Half a second of straight-up push; protected until 1.5 s.</summary>
    object? PowerJumpStep(int step)
    {
        switch (step)
        {
            case 0:
                if (!GameObject.ActiveInHierarchy) return RepeatableSequence.Done;
                angle = 0f;
                isJumping = true;
                Protect();
                Manager().PlayItemClip();
                AcceleratePlayer(0f, specialJumpPower);
                powerJumpParticle.Play();
                boostObj.SetActive(true);
                return HalfSecond;
            default:
                return ProtectionEnd(step, boostObj);
        }
    }

    /// <summary>Five seconds of protection with the shield shown, then its fade-out.</summary>
    object? ShieldStep(int step)
    {
        switch (step)
        {
            case 0:
                if (!GameObject.ActiveInHierarchy) return RepeatableSequence.Done;
                Protect();
                shieldObj.SetActive(true);
                return FourSeconds;
            default:
                return ProtectionEnd(step, shieldObj);
        }
    }

    /// <summary>
    /// The power jump's and the shield's steps after their first: a second more, then the protection ends
    /// with <paramref name="shown"/> hidden and the shield's fade-out shown for half a second.
    /// </summary>
    object? ProtectionEnd(int step, GameObject shown)
    {
        switch (step)
        {
            case 1:
                isJumping = false;
                return OneSecond;
            case 2:
                Unprotect();
                shown.SetActive(false);
                shieldFadeOutObj.SetActive(true);
                return HalfSecond;
            default:
                shieldFadeOutObj.SetActive(false);
                return RepeatableSequence.Done;
        }
    }

    /// <summary>Five seconds held upright with taps launching straight up; protected until 5.5 s.</summary>
    object? SynthBoosterStep(int step)
    {
        switch (step)
        {
            case 0:
                if (!GameObject.ActiveInHierarchy) return RepeatableSequence.Done;
                synthBoostPanel.SetActive(true);
                isSynthed = true;
                Transform.Rotation = 0f;
                Protect();
                synthBoostObj.SetActive(true);
                return FourSeconds;
            case 1:
                isJumping = false;
                return OneSecond;
            case 2:
                isSynthed = false;
                synthBoostObj.SetActive(false);
                synthBoostPanel.SetActive(false);
                shieldFadeOutObj.SetActive(true);
                return HalfSecond;
            default:
                shieldFadeOutObj.SetActive(false);
                Unprotect();
                return RepeatableSequence.Done;
        }
    }
}
