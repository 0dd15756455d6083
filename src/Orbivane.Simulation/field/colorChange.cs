using Orbivane.Core;
using Orbivane.Platform;

namespace Orbivane.Field;

/// <summary>
/// The camera's background marks the stages of the climb: at eight scores it moves smoothly from the
/// colour shown to the next colour of the palette, wrapping to the first after the last.
/// </summary>
public sealed class colorChange : Behaviour
{
    /// <summary>Scores at which a change to the next palette colour starts (480 is not among them).</summary>
    public static readonly int[] TriggerScores = { 60, 120, 180, 240, 300, 360, 420, 545 };

    // Changes end once the squared distance to the target is below this (single precision).
    const float Arrived = 9.9999994e-11f;

    public List<Color> Colors = new();
    public float Speed = 5f;
    int _currentIndex;
    Camera _cam = null!;
    bool _shouldChange;
    public GameObject PlayerObj = null!;
    public Text currentScoreText = null!;
    int currentScore;

    public int CurrentIndex => _currentIndex;
    public bool IsChanging => _shouldChange;
    public int CurrentScore => currentScore;

    protected override void Start()
    {
        _cam = GetComponent<Camera>() ?? throw new InvalidOperationException("colorChange sits on a camera");
        _currentIndex = 0;
        _cam.BackgroundColor = Colors[0];
        currentScoreText.SetNumber(currentScore);
    }

    public void SetColor(Color color) => _cam.BackgroundColor = color;

    /// <summary>
    /// Takes another palette, stage for stage: the colour of the current stage shows at once, and a change
    /// under way goes on towards the new palette's next colour.
    /// </summary>
    public void UsePalette(IReadOnlyList<Color> palette)
    {
        Colors.Clear();
        for (int i = 0; i < palette.Count; i++) Colors.Add(palette[i]);
        if (_currentIndex >= Colors.Count) _currentIndex = 0;
        if (!_shouldChange) _cam.BackgroundColor = Colors[_currentIndex];
    }

    public void Cycle() => _shouldChange = true;

    protected override void Update()
    {
        // The score of the previous frame decides; a score still on a trigger raises the flag again.
        if (IsTrigger(currentScore)) _shouldChange = true;

        currentScore = ScoreRule.FromHeight(PlayerObj.Transform.Position.Y);
        currentScoreText.SetNumber(currentScore);

        if (!_shouldChange) return;
        int next = _currentIndex + 1 < Colors.Count ? _currentIndex + 1 : 0;
        var target = Colors[next];
        float t = Math.Clamp(Time.DeltaTime * Speed, 0f, 1f);
        var c = _cam.BackgroundColor;
        var moved = new Color(
            c.R + (target.R - c.R) * t,
            c.G + (target.G - c.G) * t,
            c.B + (target.B - c.B) * t,
            c.A + (target.A - c.A) * t);
        _cam.BackgroundColor = moved;

        float dr = moved.R - target.R, dg = moved.G - target.G, db = moved.B - target.B, da = moved.A - target.A;
        if (dr * dr + dg * dg + db * db + da * da < Arrived)
        {
            _shouldChange = false;
            _currentIndex = _currentIndex + 1 < Colors.Count ? _currentIndex + 1 : 0;
        }
    }

    static bool IsTrigger(int score)
    {
        var triggers = TriggerScores;
        for (int i = 0; i < triggers.Length; i++)
            if (triggers[i] == score) return true;
        return false;
    }
}
