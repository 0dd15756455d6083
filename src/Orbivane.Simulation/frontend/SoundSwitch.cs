using Orbivane.Platform;

namespace Orbivane.Frontend;

/// <summary>
/// The settings panel's one sound switch over the mute pair: the button for the state the sound is in
/// shows (Sound: on, whose press mutes; Sound: off, whose press unmutes), in one place.
/// </summary>
public sealed class SoundSwitch : Behaviour
{
    public GameObject muteButton = null!;
    public GameObject unmuteButton = null!;

    protected override void Start() => Apply();

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        bool muted = Engine.Audio.ListenerVolume <= 0f;
        muteButton.SetActive(!muted);
        unmuteButton.SetActive(muted);
    }
}
