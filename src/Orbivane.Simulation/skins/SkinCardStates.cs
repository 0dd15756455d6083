using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Skins;

/// <summary>
/// What each skin card of an open page says about itself: "Selected" for the skin flown from the next
/// run, "Owned" for the others the player has; a card not owned keeps its requirement (the price, the
/// level, the seasonal tokens, the rating). The page with the seasonal skin shows the seasonal count.
/// </summary>
public sealed class SkinCardStates : Behaviour
{
    public const string SelectedText = "Selected", OwnedText = "Owned";

    public GameObject[] pages = Array.Empty<GameObject>();
    /// <summary>Per skin id: the card's state label (Normal's included) and its requirement label (none for Normal).</summary>
    public Text?[] states = new Text?[SkinCatalogue.Count];
    public Text? seasonalCount;

    protected override void LateUpdate()
    {
        bool open = false;
        for (int i = 0; i < pages.Length; i++) open |= pages[i].ActiveSelf;
        if (!open) return;
        bool random = StoredRecord.RandomSkin.Get(Prefs, StoredRecord.Defaults.RandomSkin) != 0;
        int active = StoredRecord.ActiveSkin.Get(Prefs, StoredRecord.Defaults.ActiveSkin);
        for (int id = 0; id < SkinCatalogue.Count; id++)
        {
            if (states[id] is not { } label) continue;
            bool owned = SkinCatalogue.All[id].IsOwned(Prefs);
            bool selected = owned && !random && id == active;
            label.GameObject.SetActive(owned);
            if (!owned) continue;
            label.Value = selected ? SelectedText : OwnedText;
            label.Color = selected ? Content.Palette.Accent : Content.Palette.TextDim;
        }
        seasonalCount?.SetNumber(StoredRecord.XmasTokens.Get(Prefs, StoredRecord.Defaults.XmasTokens));
    }
}
