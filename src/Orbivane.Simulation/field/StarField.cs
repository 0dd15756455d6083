using System.Numerics;
using Orbivane.Core;
using Orbivane.Frontend;
using Orbivane.Platform;

namespace Orbivane.Field;

/// <summary>
/// The sky behind the field: a few layers of small stars over the background colour, each sliding past
/// slower than the field as the camera climbs (the far ones slowest), wrapping round the view. The stars
/// come from a source of their own with a fixed seed, so the field's draws are untouched; under reduced
/// motion only the farthest layer shows.
/// </summary>
public sealed class StarField : Behaviour
{
    public const int Layers = 3, StarsPerLayer = 14;
    public const ulong Seed = 0x57A25EEDUL;
    /// <summary>How much of the camera's climb each layer follows: the rest it slides down the view.</summary>
    public static readonly float[] Follow = { 0.92f, 0.8f, 0.62f };

    public GameObject cameraObj = null!;
    public PlayerOptions options = null!;
    public Sprite sprite = null!;

    readonly Transform[] stars = new Transform[Layers * StarsPerLayer];
    readonly Vector2[] bases = new Vector2[Layers * StarsPerLayer];
    float span, halfWidth;

    protected override void Start()
    {
        var rng = new Rng(Seed);
        halfWidth = DisplayManager.DISPLAY_WIDTH / 2f;
        span = DisplayManager.DISPLAY_HEIGHT + 2f;
        for (int layer = 0; layer < Layers; layer++)
        {
            float size = 0.05f + 0.035f * layer;
            var tint = Color.White.WithAlpha(0.35f + 0.2f * layer);
            for (int i = 0; i < StarsPerLayer; i++)
            {
                int k = layer * StarsPerLayer + i;
                var star = Engine.CreateObject("Star", GameObject);
                float d = size * rng.Range(0.7f, 1.3f);
                star.Transform.LocalScale = new Vector3(d, d, 1f);
                var look = star.AddComponent<SpriteRenderer>();
                look.Sprite = sprite;
                look.Color = tint;
                look.SortingOrder = -20 + layer;
                stars[k] = star.Transform;
                bases[k] = new Vector2(rng.Range(-halfWidth, halfWidth), rng.Range(0f, span));
            }
        }
        Place();
    }

    protected override void LateUpdate() => Place();

    // What the last placing was worked out from. When none of it changed (the camera stands still, the
    // sky is where it was, reduced motion as it was), every star would be put exactly where it is.
    bool placed, placedReduced;
    Vector3 placedCam, placedAt, placedScale;
    float placedTurn;

    void Place()
    {
        var cam = cameraObj.Transform.Position;
        bool reduced = options.ReducedMotion;
        var sky = Transform;
        if (placed && sky.Parent is null && reduced == placedReduced && Same(cam, placedCam)
            && Same(sky.LocalPosition, placedAt) && Same(sky.LocalScale, placedScale)
            && BitConverter.SingleToInt32Bits(sky.LocalRotation) == BitConverter.SingleToInt32Bits(placedTurn))
            return;
        placed = true;
        placedReduced = reduced;
        placedCam = cam;
        placedAt = sky.LocalPosition;
        placedScale = sky.LocalScale;
        placedTurn = sky.LocalRotation;
        for (int layer = 0; layer < Layers; layer++)
        {
            bool shown = layer == 0 || !reduced;
            float slide = 1f - Follow[layer];
            for (int i = 0; i < StarsPerLayer; i++)
            {
                int k = layer * StarsPerLayer + i;
                var t = stars[k];
                if (t.GameObject.ActiveSelf != shown) t.GameObject.SetActive(shown);
                if (!shown) continue;
                float y = bases[k].Y - cam.Y * slide;
                y -= MathF.Floor(y / span) * span; // 0 to span: wrapped round the view
                t.Position = new Vector3(cam.X + bases[k].X, cam.Y - span / 2f + y, 1f);
            }
        }
    }

    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
