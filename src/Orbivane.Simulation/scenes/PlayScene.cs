using Orbivane.Core;
using Orbivane.Frontend;
using Orbivane.Platform;

namespace Orbivane.Scenes;

/// <summary>The objects of one load of the play scene that the runner, the report and the tests look at.</summary>
public sealed record PlayScene(
    GameObject Rocket,
    Player Player,
    PlayManager Manager,
    GameObject Camera,
    WallManager Walls,
    PlaySceneUi Ui)
{
    /// <summary>Levels, leaderboards and sign-in: the experience component and its widgets.</summary>
    public ProgressUi Progress { get; init; } = null!;

    /// <summary>The skin menu, its controls and the component that dresses the rocket.</summary>
    public SkinMenuUi Skins { get; init; } = null!;

    /// <summary>The fade-in, the music switch, the way to the extras and the rewarded ad.</summary>
    public PlayFrontend Frontend { get; init; } = null!;

    /// <summary>The obstacle field: the spawner, the background colour cycle and its palette.</summary>
    public FieldScene Field { get; init; } = null!;

    /// <summary>The end of a run on screen: the flash, "New best!" and the count-up.</summary>
    public GameOverFeedback Feedback { get; init; } = null!;

    /// <summary>The settings panel's volume sliders and option switches.</summary>
    public SettingsPanelUi Settings { get; init; } = null!;
}

/// <summary>The play scene's screens and controls.</summary>
public sealed record PlaySceneUi(
    GameObject StartScreen,
    GameObject PauseButton,
    GameObject PausePanel,
    GameObject GameOverPanel,
    GameObject SettingsPanel,
    GameObject HelpPanel,
    GameObject[] SkinPages,
    GameObject RestartButton,
    GameObject ResumeButton,
    GameObject SkinsButton,
    GameObject SettingsButton,
    GameObject HelpButton,
    GameObject MuteButton,
    GameObject UnmuteButton,
    GameObject[] Milestones);
