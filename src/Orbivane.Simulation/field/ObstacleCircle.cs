using Orbivane.Platform;

namespace Orbivane.Field;

/// <summary>
/// Turns an obstacle at a speed drawn once from its template's range, and carries the number of copies
/// of its template per obstacle group.
/// </summary>
public sealed class ObstacleCircle : Behaviour
{
    float Speed;
    public float minSpeed;
    public float maxSpeed;
    /// <summary>Copies per group, rounded up; 0 or less means none.</summary>
    public float spawnRate;

    public float CurrentSpeed => Speed;

    protected override void Start() => Speed = Random.Range(minSpeed, maxSpeed);

    protected override void Update()
    {
        if (Speed != 0f) Transform.Rotate(Speed * Time.DeltaTime);
    }
}
