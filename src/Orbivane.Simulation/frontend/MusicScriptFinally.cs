using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Frontend;

/// <summary>The music switch: mutes or unmutes the background music, remembers the choice under "MusicOn" and shows it on a toggle.</summary>
public sealed class MusicScriptFinally : Behaviour
{
    public AudioSource Music = null!;
    public Toggle MusicToggle = null!;

    protected override void Start()
    {
        CheckMusic();
        // Showing the choice on the toggle must not store one: with a stored value above 1 (on for the
        // music, off on the toggle) a value-change call would turn the music off.
        MusicToggle.SetIsOnWithoutNotify(StoredRecord.MusicOn.Get(Prefs, StoredRecord.Defaults.MusicOn) == 1);
    }

    /// <summary>Applies the stored choice; music is on when nothing is stored yet.</summary>
    public void CheckMusic()
    {
        if (StoredRecord.MusicOn.Exists(Prefs))
        {
            Music.Mute = StoredRecord.MusicOn.Get(Prefs, StoredRecord.Defaults.MusicOn) < 1;
        }
        else
        {
            StoredRecord.MusicOn.Set(Prefs, 1);
            Music.Mute = false;
        }
    }

    /// <summary>The toggle's value-change handler.</summary>
    public void MusicBool(bool value)
    {
        StoredRecord.MusicOn.Set(Prefs, value ? 1 : 0);
        CheckMusic();
    }
}
