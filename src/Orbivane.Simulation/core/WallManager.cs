using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Core;

/// <summary>Sizes the two side walls once and keeps them level with the rocket, at a fixed distance left and right of x = 0.</summary>
public sealed class WallManager : Behaviour
{
    public GameObject Player = null!;
    int wallWidth = 5;
    public int mapWidth = 3;
    public GameObject leftWall = null!;
    public GameObject rightWall = null!;

    /// <summary>How wide each wall is: its inner face is half of it nearer the middle than its centre.</summary>
    public int WallWidth => wallWidth;

    protected override void Start()
    {
        var scale = new Vector3(wallWidth, DisplayManager.DISPLAY_HEIGHT + DisplayManager.DISPLAY_HEIGHT, 0f);
        leftWall.Transform.LocalScale = scale;
        rightWall.Transform.LocalScale = scale;
    }

    protected override void Update()
    {
        float y = Player.Transform.Position.Y;
        leftWall.Transform.Position = new Vector3(DisplayManager.DISPLAY_LEFT * (float)mapWidth, y, 0f);
        rightWall.Transform.Position = new Vector3(DisplayManager.DISPLAY_RIGHT * (float)mapWidth, y, 0f);
    }
}
