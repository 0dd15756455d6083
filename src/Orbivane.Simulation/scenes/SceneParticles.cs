using Orbivane.Platform;

namespace Orbivane.Scenes;

/// <summary>The particle effects of the scenes: a system added to an object with the look and motion its builder gives it.</summary>
public static class SceneParticles
{
    /// <summary>
    /// Adds a particle system to the object: burst particles at a play, each living for lifetime seconds,
    /// leaving at speed within spread degrees of straight down, shrinking and fading from the start look to the end look.
    /// What else differs (a stream, a limit, drag) the builder sets on the system it gets back.
    /// </summary>
    public static ParticleSystem Add(GameObject obj, int burst, float lifetime, float speed, float spread,
        float startSize, float endSize, Color start, Color end, int sortingOrder)
    {
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Burst = burst;
        ps.Lifetime = lifetime;
        ps.Speed = speed;
        ps.Direction = 180f;
        ps.Spread = spread;
        ps.StartSize = startSize;
        ps.EndSize = endSize;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.SortingOrder = sortingOrder;
        return ps;
    }
}
