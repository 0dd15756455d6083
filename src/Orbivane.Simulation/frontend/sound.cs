using System.Runtime.CompilerServices;
using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Frontend;

/// <summary>
/// The sound player: one for the whole game, kept across scene loads. It plays the jump clip at every
/// press anywhere (UI presses included, also while paused or after the run), and offers one-shots of
/// its other clips. Copies placed in scenes loaded later remove themselves.
/// </summary>
#pragma warning disable CS8981 // the component keeps its own lower-case name
public sealed class sound : Behaviour
{
    // The live sound player of each game (one engine is one running game).
    static readonly ConditionalWeakTable<Engine, sound> instances = new();

    AudioSource audioSource = null!;
    public AudioClip itemClip = null!;
    public AudioClip jumpClip = null!;
    public AudioClip deadClip = null!;

    /// <summary>The game's live sound player, if one has been made.</summary>
    public static sound? InstanceOf(Engine engine) =>
        instances.TryGetValue(engine, out var live) && !live.GameObject.IsDestroyed ? live : null;

    bool IsTheInstance => InstanceOf(Engine) == this;

    protected override void Awake()
    {
        if (InstanceOf(Engine) is not null)
        {
            Destroy(GameObject);
            return;
        }
        instances.AddOrUpdate(Engine, this);
        Engine.DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => audioSource = GetComponent<AudioSource>() ?? throw new InvalidOperationException("the sound player needs an audio source");

    protected override void Update()
    {
        // A copy on its way out stays quiet in the frame before it is removed.
        if (!IsTheInstance) return;
        if (Input.PressedThisFrame) PlayJumpClip();
    }

    public void PlayJumpClip() => audioSource.PlayOneShot(jumpClip);
    public void PlayItemClip() => audioSource.PlayOneShot(itemClip);
    public void PlayDeadClip() => audioSource.PlayOneShot(deadClip);

    /// <summary>Flips the stored "Muted" flag between 0 and 1.</summary>
    public void ToggleSound()
    {
        int muted = StoredRecord.Muted.Get(Prefs, StoredRecord.Defaults.Muted);
        StoredRecord.Muted.Set(Prefs, muted == 0 ? 1 : 0);
    }
}
