using Orbivane.Platform;

namespace Orbivane.Core;

/// <summary>Keeps its object (an effect) on the rocket's position every frame.</summary>
public sealed class PowerJumpEffect : Behaviour
{
    GameObject? PlayerObj;

    protected override void Start() => PlayerObj = Find("Player");

    protected override void Update()
    {
        if (PlayerObj is not null) Transform.Position = PlayerObj.Transform.Position;
    }
}
