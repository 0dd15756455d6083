using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Frontend;

/// <summary>The announcement panel: shown until the player has closed it once, then hidden at every later load.</summary>
public sealed class eventPanel : Behaviour
{
    public GameObject eventPanelObj = null!;
    public int closeCounter2;

    protected override void Start()
    {
        closeCounter2 = StoredRecord.CloseCounter2.Get(Prefs, StoredRecord.Defaults.CloseCounter2);
        if (closeCounter2 >= 1) eventPanelObj.SetActive(false);
    }

    public void closeEventPanel()
    {
        eventPanelObj.SetActive(false);
        closeCounter2 = Counts.Add(closeCounter2, 1);
        StoredRecord.CloseCounter2.Set(Prefs, closeCounter2);
    }
}
