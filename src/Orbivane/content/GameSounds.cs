using Orbivane.Platform;

namespace Orbivane.Content;

/// <summary>The play scene's clips. They are silent until the game's sounds are made; names identify them in counts.</summary>
public sealed class GameSounds
{
    public AudioClip Jump { get; } = AudioClip.Silent("jump");
    public AudioClip Item { get; } = AudioClip.Silent("item");
    public AudioClip Dead { get; } = AudioClip.Silent("dead");
    public AudioClip Shield { get; } = AudioClip.Silent("shield");
    public AudioClip Token { get; } = AudioClip.Silent("token");
    public AudioClip[] Synth { get; } = { AudioClip.Silent("synth1"), AudioClip.Silent("synth2"), AudioClip.Silent("synth3") };
}

/// <summary>Everything drawn or synthesised for the game, made once per game and shared by every scene load.</summary>
public sealed class GameContent
{
    public GameSprites Sprites { get; } = new();
    public GameSounds Sounds { get; } = new();
    public FieldSprites Field { get; } = new();
    public SkinSprites Skins { get; } = new();
}
