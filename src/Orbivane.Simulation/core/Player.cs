using System.Collections;
using System.Numerics;
using Orbivane.Platform;
using Orbivane.Progress;

namespace Orbivane.Core;

/// <summary>
/// The rocket: waits for the first tap, then swings its nose between ±angleLimit by itself, launches the
/// way it faces at every tap, loses speed every frame and falls. It counts tokens, and at the end of the
/// run stores them, fills the token labels, switches itself off and hands over to the run manager.
/// </summary>
public sealed partial class Player : Behaviour
{
    public GameObject arrow = null!;
    public GameObject ItemEffectPrefab = null!;
    public GameObject DeadEffectPrefab = null!;
    /// <summary>The little pop where a token is taken (power-ups have the item effect); none: no pop.</summary>
    public GameObject? TokenEffectPrefab;
    public GameObject shieldObj = null!;
    public GameObject boostObj = null!;
    public GameObject synthBoostObj = null!;
    public GameObject shieldFadeOutObj = null!;
    public GameObject pausePanel = null!;
    public GameObject pauseButton = null!;
    public GameObject synthBoostPanel = null!;
    public Text liveTokenCounter = null!;
    public Text tokenCounterStartScreen = null!;
    public Text tokenCounterGameOverScreen = null!;
    public Text tokenCounterShopPage1 = null!;
    public Text tokenCounterShopPage2 = null!;
    public Text tokenCounterShopPage3 = null!;
    public Text tokenCounterShopPage4 = null!;
    public ParticleSystem engine = null!;
    public ParticleSystem powerJumpParticle = null!;
    public float rotationSpeed = 150f;
    public int angleLimit = 80;
    public float normalJumpPower = 13f;
    public float specialJumpPower = 30f;
    public int finalTokens;
    public bool isWaiting = true;
    bool isJumping;
    bool isSynthed;
    float angle;
    Rigidbody2D rigid = null!;
    LevelSystem levelSystem = null!;

    // Tokens picked up in this run; the game over adds them to the stored count as it is then.
    int tokensThisRun;

    /// <summary>Current heading in degrees (0 straight up, positive to the left).</summary>
    public float Heading
    {
        get => angle;
        internal set => angle = value;
    }
    public bool IsJumping => isJumping;
    /// <summary>Tokens picked up in this flight, not stored yet.</summary>
    public int TokensThisRun => tokensThisRun;
    /// <summary>Tokens the last finished run picked up (stored at its game over).</summary>
    public int TokensLastRun { get; private set; }
    public bool IsSynthed => isSynthed;

    protected override void Start()
    {
        synthBoostPanel.SetActive(false);
        powerJumpParticle.Stop();
        rigid = GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException("the rocket needs a rigid body");
        rigid.IsKinematic = true;
        finalTokens = StoredRecord.Tokens.Get(Prefs, finalTokens);
        levelSystem = GetComponent<LevelSystem>() ?? throw new InvalidOperationException("the rocket needs its experience component");
        liveTokenCounter.SetNumber(finalTokens);
        MakePowerUpSequences();
    }

    protected override void Update()
    {
        if (isSynthed) Transform.Rotation = 0f;
        else RotatePlayer();

        bool tapped = Input.TapThisFrame;
        if (tapped && !pauseButton.ActiveSelf) pauseButton.SetActive(true);
        if (tapped) jump();

        DeceleratePlayer();

        var camera = Engine.MainCamera!;
        if (Transform.Position.Y < camera.Transform.Position.Y + DisplayManager.DISPLAY_HEIGHT * -0.5f) GameOver();
    }

    public void openPausePanel()
    {
        Time.TimeScale = 0f;
        pausePanel.SetActive(true);
    }

    public void closePausePanel()
    {
        Time.TimeScale = 1f;
        pausePanel.SetActive(false);
    }

    void jump()
    {
        if (isWaiting)
        {
            isWaiting = false;
            rigid.IsKinematic = false;
        }
        // The arrow goes 4 s after the first launch; later launches have nothing left to hide.
        if (!arrowHiding)
        {
            arrowHiding = true;
            StartCoroutine(HideArrowLater());
        }
        Manager().PlayJumpClip();
        AcceleratePlayer(isSynthed ? 0f : angle, normalJumpPower);
    }

    bool arrowHiding;

    IEnumerator HideArrowLater()
    {
        yield return new WaitForSeconds(4f);
        arrow.SetActive(false);
    }

    void RotatePlayer()
    {
        if (isWaiting) return;
        if (isJumping)
        {
            Transform.Rotation = 0f;
            AcceleratePlayer(angle, specialJumpPower);
            return;
        }
        angle += rotationSpeed * Time.DeltaTime;
        if (angle > (float)angleLimit)
        {
            angle = angleLimit;
            rotationSpeed = -rotationSpeed;
        }
        if (angle < -(float)angleLimit)
        {
            angle = -angleLimit;
            rotationSpeed = -rotationSpeed;
        }
        Transform.Rotation = angle;
    }

    /// <summary>
    /// Launches along the heading. Every launch, the power jump's too, goes at normalJumpPower: the power
    /// handed in is kept for the power jump's call but does not change the speed.
    /// </summary>
    void AcceleratePlayer(float ang, float power)
    {
        float r = ang * MathF.PI / 180f;
        rigid.Velocity = new Vector2(-normalJumpPower * MathF.Sin(r), normalJumpPower * MathF.Cos(r));
        engine.Play();
    }

    /// <summary>A fixed decay per frame, not scaled by frame time.</summary>
    void DeceleratePlayer()
    {
        var v = rigid.Velocity;
        rigid.Velocity = v.Length() > 0.03f ? v * 0.93f : Vector2.Zero;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var touched = other.GameObject;
        switch (touched.Tag)
        {
            case "shield":
                StartShield();
                Manager().PlayShieldClip();
                SpawnItemEffect();
                levelSystem.powerUp();
                RemovePickup(touched);
                break;
            case "token":
                finalTokens = Counts.Add(finalTokens, 1);
                tokensThisRun += 1;
                Manager().playTokenClip();
                liveTokenCounter.SetNumber(finalTokens);
                levelSystem.powerUp();
                if (TokenEffectPrefab is not null) Destroy(Instantiate(TokenEffectPrefab, touched.Transform.Position, 0f), 0.6f);
                RemovePickup(touched);
                break;
            case "SynthBooster":
                StartSynthBooster();
                Manager().playSynthClip();
                levelSystem.powerUp();
                RemovePickup(touched);
                break;
        }
    }

    protected override void OnCollisionEnter2D(Collider2D other)
    {
        var touched = other.GameObject;
        switch (touched.Tag)
        {
            case "Obstacle":
                GameOver();
                break;
            case "Item":
                StartPowerJump();
                SpawnItemEffect();
                levelSystem.powerUp();
                RemovePickup(touched);
                break;
        }
    }

    void SpawnItemEffect()
    {
        var effect = Instantiate(ItemEffectPrefab, Transform.Position, 0f);
        Destroy(effect, 1f);
    }

    /// <summary>The tagged collider sits on a child of the pickup's root: removing its parent removes exactly that pickup.</summary>
    void RemovePickup(GameObject touched)
    {
        if (touched.Parent is { } root) Destroy(root);
    }

    void GameOver()
    {
        // The tokens, experience and level of a game over reach the store together.
        using var _ = Prefs.Batch();
        // Stored + earned, so a purchase, an ad reward or a restore that landed during the run is kept.
        StoredRecord.Tokens.Set(Prefs, Counts.Add(StoredRecord.Tokens.Get(Prefs, StoredRecord.Defaults.Tokens), tokensThisRun));
        TokensLastRun = tokensThisRun;
        tokensThisRun = 0;
        int stored = StoredRecord.Tokens.Get(Prefs, StoredRecord.Defaults.Tokens);
        tokenCounterStartScreen.SetNumber(stored);
        tokenCounterGameOverScreen.SetNumber(stored);
        tokenCounterShopPage1.SetNumber(stored);
        tokenCounterShopPage2.SetNumber(stored);
        tokenCounterShopPage3.SetNumber(stored);
        tokenCounterShopPage4.SetNumber(stored);
        liveTokenCounter.SetNumber(stored);
        GameObject.SetActive(false);
        var manager = Manager();
        manager.PlayDeadClip();
        manager.GameOver();
        var effect = Instantiate(DeadEffectPrefab, Transform.Position, 0f);
        Destroy(effect, 1.5f);
    }

    PlayManager Manager() =>
        Find("Manager")?.GetComponent<PlayManager>() ?? throw new InvalidOperationException("the play scene has no \"Manager\"");
}
