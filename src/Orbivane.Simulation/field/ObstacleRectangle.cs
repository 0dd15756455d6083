using Orbivane.Platform;

namespace Orbivane.Field;

/// <summary>Turns a bar-shaped obstacle, each copy starting at a whole-degree tilt from 0 to 89.</summary>
public sealed class ObstacleRectangle : Behaviour
{
    float Speed;
    public float minSpeed;
    public float maxSpeed;

    public float CurrentSpeed => Speed;

    protected override void Start()
    {
        Transform.Rotate(Random.Range(0, 90));
        Speed = Random.Range(minSpeed, maxSpeed);
    }

    protected override void Update()
    {
        if (Speed != 0f) Transform.Rotate(Speed * Time.DeltaTime);
    }
}
