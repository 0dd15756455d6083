using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Skins;

namespace Orbivane.Frontend;

/// <summary>
/// The outside links: each button opens its page; the rating link also grants the Starship skin and
/// writes the cloud save. It shares its scene object with the games-service component.
/// </summary>
#pragma warning disable CS8981 // the component keeps its own lower-case name
public sealed class links : Behaviour
{
    /// <summary>Opens the addresses; set by the game when it makes this object.</summary>
    public UrlOpener opener = null!;
    public GameSettings settings = GameSettings.Defaults;

    /// <summary>The Starship skin's ownership key, from the key table.</summary>
    static readonly IntKey StarshipKey = SkinCatalogue.RecordSkins.Single(s => s.key.Name == nameof(Starship)).key;
    const string Starship = nameof(Starship);

    public const string NotOpened = "The link could not be opened";

    public void instagram() => Open(LinkAddresses.Photo(settings));
    public void youtube() => Open(LinkAddresses.Video(settings));
    public void privacy() => Open(LinkAddresses.Policy(settings));
    public void SendEmail() => Open(LinkAddresses.Mail(settings));
    public void Reddit() => Open(LinkAddresses.Forum(settings));

    /// <summary>Opens an address; one that could not be opened is said in the toast.</summary>
    void Open(string address)
    {
        if (!opener.Open(address)) GetComponent<Toast>()?.Show(NotOpened);
    }

    /// <summary>Opens the store page, then grants the skin and saves to the cloud, whether or not the page opened.</summary>
    public void RateApp()
    {
        Open(LinkAddresses.Store(settings));
        StarshipKey.Set(Prefs, 1);
        GetComponent<GooglePlayServices>()!.OpenSaveToCloud(true);
    }
}
