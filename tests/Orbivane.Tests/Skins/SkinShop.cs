using Orbivane.Platform;
using Orbivane.Scenes;
using Orbivane.Skins;

namespace Orbivane.Tests.Skins;

/// <summary>Presses the skin menu's controls through the real UI hit test, one frame per press.</summary>
public sealed class SkinShop
{
    readonly HeadlessHost _host;
    readonly Func<PlayScene> _play;

    public SkinShop(HeadlessHost host, Func<PlayScene> play)
    {
        _host = host;
        _play = play;
    }

    public PlayScene Play => _play();
    public skinMenu Menu => Play.Skins.Menu;

    public void Press(GameObject control)
    {
        Assert.True(control.ActiveInHierarchy, $"'{control.Name}' is not on screen");
        _host.Click(control);
        _host.Step();
    }

    /// <summary>Opens a page the way a player does: the start screen's Skins button, then the next-page arrows.</summary>
    public void OpenPage(int page)
    {
        foreach (var open in Play.Ui.SkinPages)
            if (open.ActiveSelf) Press(Child(open, "CloseSkinMenu"));
        Press(Play.Ui.SkinsButton);
        for (int p = 1; p < page; p++) Press(Child(Play.Ui.SkinPages[p - 1], "NextPage"));
        Assert.True(Play.Ui.SkinPages[page - 1].ActiveSelf);
    }

    /// <summary>Opens the page the skin is on and presses its button.</summary>
    public void OpenAndPress(int id)
    {
        OpenPage(SkinPages.PageOf(id));
        PressSkin(id);
    }

    public void PressSkin(int id) => Press(Menu.ButtonOf(id)!.GameObject);

    public Color ColourOf(int id) => Menu.ButtonOf(id)!.GetComponent<Image>()!.Color;

    public static GameObject Child(GameObject root, string name)
    {
        foreach (var t in root.Transform.Children)
        {
            if (t.GameObject.Name == name) return t.GameObject;
            if (TryChild(t.GameObject, name) is { } deeper) return deeper;
        }
        throw new InvalidOperationException($"'{root.Name}' has no '{name}'");
    }

    static GameObject? TryChild(GameObject root, string name)
    {
        foreach (var t in root.Transform.Children)
        {
            if (t.GameObject.Name == name) return t.GameObject;
            if (TryChild(t.GameObject, name) is { } deeper) return deeper;
        }
        return null;
    }
}
