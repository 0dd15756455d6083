using System.Numerics;
using Orbivane.Platform;

namespace Orbivane.Field;

/// <summary>Lets a pickup sink a fixed distance every frame (not scaled by frame time) while the rocket is on.</summary>
public sealed class Item : Behaviour
{
    public const float MinSink = 0.0005f, MaxSink = 0.005f;

    float speed;
    GameObject? playerObj;

    public float SinkPerFrame => speed;

    protected override void Start()
    {
        playerObj = Find("Player");
        speed = Random.Range(MinSink, MaxSink);
    }

    protected override void Update()
    {
        if (playerObj is null || !playerObj.ActiveSelf) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y - speed, 0f);
    }
}
