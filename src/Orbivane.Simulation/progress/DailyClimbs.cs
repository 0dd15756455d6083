using System.Globalization;
using Orbivane.Platform;
using Orbivane.Replays;
using Orbivane.Run;
using Orbivane.Scenes;

namespace Orbivane.Progress;

/// <summary>
/// Today's climb in the running game, started from the start screen's Daily button as <c>--daily</c> starts
/// it at launch: today's seed from the games service, one run on the fixed daily store (with the player's
/// selected skin and sound switches, which change only what is seen and heard), then back to the player's own store.
/// </summary>
/// <remarks>
/// <para>Daily asks the service for today's climb; the answer comes on the main thread. The daily store is
/// made in a throwaway folder on a background task (the frame never waits on the disk), and once it is
/// ready the play scene is loaded again. At that load, before anything of the scene or of the recorder
/// looks at them, the daily store takes the player's store's place, and the game's draws start from the
/// day's seed: every player's daily run is built from the same draws and the same store.</para>
/// <para>The next load of any scene (Play again, the extras, a restart from the pause panel) ends the
/// daily climb: the player's store is back in place, the game's draws are where they were before it, and
/// the daily store is closed and removed. Nothing of the daily run reaches the player's store; its score
/// goes to the day's board only (<see cref="GooglePlayServices.dailyDay"/>).</para>
/// <para>It also keeps what the start screen shows of today: the player's rank on the day's board and when
/// the next climb begins; when today's climb ends, today's seed and rank are asked for again.</para>
/// </remarks>
public sealed class DailyClimbs : Behaviour
{
    /// <summary>What the toast says when no seed could be had.</summary>
    public const string UnavailableMessage = "No daily climb now: the games service did not answer";
    public const string RestoringMessage = "The cloud save is still loading: try Daily again in a moment";
    public const string NoRankText = "No score today";
    public const string SignedOutRankText = "Sign in for your rank";

    public GooglePlayServices services = null!;
    public GamesService client = null!;

    /// <summary>Today's climb as the service last told it; null before the first answer or when it could not answer.</summary>
    public DailyClimb? Today { get; private set; }

    /// <summary>The player's line on today's board (null: no score today, or not known).</summary>
    public LeaderboardEntry? Rank { get; private set; }

    /// <summary>Whether <see cref="Rank"/> is an answer for today's board.</summary>
    public bool RankKnown { get; private set; }

    /// <summary>True from the press until the daily run's scene is loaded (or the start is given up).</summary>
    public bool Starting { get; private set; }

    /// <summary>The daily climb being played now (its scene is loaded on the daily store); null otherwise.</summary>
    public DailyClimb? Playing => _active?.Climb;

    /// <summary>How many daily climbs this game started from the button.</summary>
    public int Started { get; private set; }

    /// <summary>The start screen whose Daily button was pressed; a daily store that is ready after the run began is dropped.</summary>
    public GameObject? startScreen;

    sealed record Ready(DailyClimb Climb, string Dir, PlayerPrefs Prefs);
    sealed record Active(DailyClimb Climb, string Dir, PlayerPrefs Prefs, PlayerPrefs Own, RngState OwnDraws, RngState OwnEffects, DateOnly? OwnDay);

    Ready? _ready;
    Active? _active;
    /// <summary>A daily store being made on a background task, and whether the main thread took it over.</summary>
    sealed class Making
    {
        public Task Task = Task.CompletedTask;
        public Ready? Made;
        public bool Taken;
    }
    Making? _making;
    readonly List<Task> _closing = new();

    /// <summary>The folder of the daily store made last (for tests: it must be gone once the game has closed).</summary>
    public string? LastDailyDir { get; private set; }

    /// <summary>The making of the last daily store, done or not; null before the first press.</summary>
    public Task? MakingTask => _making?.Task;

    /// <summary>The folder of a daily store made but not yet taken over by the main thread.</summary>
    public string? MadeNotTaken => _making is { Taken: false, Made: { } made } ? made.Dir : null;
    bool _askingToday, _askingRank;
    bool _destroyed;

    /// <summary>How long a question that failed waits before it is asked again.</summary>
    public const double RetrySeconds = 30;

    /// <summary>How long an answer of a day that has ended on our clock waits before today's climb is asked for again.</summary>
    public const double StaleRetrySeconds = 5;

    /// <summary>The wall clock (UTC): the day's end is read against it.</summary>
    public Func<DateTimeOffset> clock = () => DateTimeOffset.UtcNow;

    double _retryAt;

    /// <summary>
    /// Every frame, without waiting on anything: today's climb is asked for when it is not known or has
    /// ended, and the rank when the player is signed in and it is not known for today. A question that
    /// failed is asked again after <see cref="RetrySeconds"/>.
    /// </summary>
    protected override void Update()
    {
        if (_askingToday || _askingRank || Time.RealTime < _retryAt) return;
        var now = clock();
        if (Today is null || now >= Today.EndsAt) AskToday(now, null);
        else if (!RankKnown && client.IsSignedIn) AskRank();
    }

    /// <summary>The rank is asked for again (a scene load after a game over may find it moved).</summary>
    public void RankStale() => RankKnown = false;

    /// <summary>A verified report's verdict came: a daily climb's may have moved the rank on the day's board.</summary>
    public void OnVerified(GamesOutbox.VerifiedRun run, VerifiedSubmission verdict)
    {
        if (verdict.Accepted) RankStale();
    }

    void AskToday(DateTimeOffset at, Action<DailyClimb?>? then)
    {
        if (_askingToday && then is null) return;
        _askingToday = true;
        client.LoadDaily((status, climb) =>
        {
            _askingToday = false;
            if (_destroyed) return;
            if (status == GamesStatus.Success && climb is not null)
            {
                if (Today is null || Today.Day != climb.Day) (Rank, RankKnown) = (null, false);
                Today = climb;
                // A server whose clock is a moment behind ours still hands out the day that just ended: asked
                // again shortly, not every frame.
                if (climb.EndsAt <= clock()) _retryAt = Time.RealTime + StaleRetrySeconds;
            }
            else _retryAt = Time.RealTime + RetrySeconds;
            then?.Invoke(status == GamesStatus.Success ? climb : null);
        }, at);
    }

    void AskRank()
    {
        if (Today is not { } today || _askingRank || !client.IsSignedIn) return;
        _askingRank = true;
        var board = DailyClimb.Board(services.scoreLeaderboardId, today.Day);
        var player = client.Player;
        client.LoadAroundMe(board, 0, (status, lines) =>
        {
            _askingRank = false;
            if (_destroyed || Today?.Day != today.Day) return;
            if (status != GamesStatus.Success)
            {
                _retryAt = Time.RealTime + RetrySeconds;
                return;
            }
            Rank = lines.FirstOrDefault(l => l.Player == player);
            RankKnown = true;
        });
    }

    /// <summary>One line for the start screen: the rank on today's board (or why there is none) and the time until the next climb.</summary>
    public string Line(DateTimeOffset now)
    {
        if (Today is not { } today) return "";
        var left = today.EndsAt - now;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        var clock = string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}");
        var rank = !client.IsSignedIn ? SignedOutRankText
            : !RankKnown ? "..."
            : Rank is { } mine ? string.Create(CultureInfo.InvariantCulture, $"Today #{mine.Rank}")
            : NoRankText;
        return rank + " · " + clock;
    }

    /// <summary>
    /// The Daily button: asks for today's seed and, once the daily store is ready, loads the play scene on
    /// it. Without a seed, the toast says so and nothing starts.
    /// </summary>
    public void StartToday()
    {
        if (Starting) return;
        if (_active is not null)
        {
            services.txt.Value = "Today's climb is ready: tap to start";
            return;
        }
        if (services.RestoreInFlight)
        {
            services.txt.Value = RestoringMessage;
            return;
        }
        Starting = true;
        // The skin and the sound switches are read now, from the store the player chose them in.
        var values = DailyStore.For(Prefs);
        var player = client.Player;
        AskToday(clock(), climb =>
        {
            if (climb is null)
            {
                Starting = false;
                services.txt.Value = UnavailableMessage;
                return;
            }
            var engine = Engine;
            var log = Log;
            var making = new Making();
            _making = making;
            making.Task = Task.Run(() =>
            {
                string? dir = null;
                try
                {
                    dir = DailyStore.Prepare(player, signedOut: false, values);
                    var prefs = PlayerPrefs.Open(dir, Log.Quiet());
                    var ready = new Ready(climb, dir, prefs);
                    making.Made = ready;
                    engine.Callbacks.Post(() =>
                    {
                        if (making.Taken) return;   // the game closed first and removed it
                        making.Taken = true;
                        Prepared(ready);
                    });
                }
                catch (Exception e) when (e is DataDirectoryException or StoreUnavailableException or IOException or UnauthorizedAccessException)
                {
                    if (dir is not null) ReplayStore.Remove(dir);
                    engine.Callbacks.Post(() =>
                    {
                        Starting = false;
                        log.Write($"Daily climb: the daily store could not be made ({e.Message})");
                        if (!_destroyed) services.txt.Value = "No daily climb now: the daily store could not be made";
                    });
                }
            });
        });
    }

    void Prepared(Ready ready)
    {
        LastDailyDir = ready.Dir;
        // Given up when the player began a run meanwhile, or the game is closing.
        if (_destroyed || startScreen is not { ActiveInHierarchy: true })
        {
            Starting = false;
            Close(ready.Prefs, ready.Dir, wait: _destroyed);
            return;
        }
        _ready = ready;
        Engine.Scenes.LoadScene(BuildOrder.Play);
    }

    /// <summary>
    /// At every scene load, before the scene and the recorder look at the store and the draws: the daily
    /// climb begins at the load it asked for and ends at the next one.
    /// </summary>
    public void OnLoading(int buildIndex)
    {
        if (_active is { } active)
        {
            _active = null;
            Engine.UsePrefs(active.Own);
            Engine.Random.State = active.OwnDraws;
            Engine.EffectsRandom.State = active.OwnEffects;
            services.dailyDay = active.OwnDay;
            Log.Write($"Daily climb of {DailyClimb.Key(active.Climb.Day)} over: back on the player's store");
            Close(active.Prefs, active.Dir, wait: false);
        }
        if (_ready is not { } ready) return;
        _ready = null;
        Starting = false;
        if (buildIndex != BuildOrder.Play)
        {
            Close(ready.Prefs, ready.Dir, wait: false);
            return;
        }
        var own = Engine.UsePrefs(ready.Prefs);
        _active = new Active(ready.Climb, ready.Dir, ready.Prefs, own, Engine.Random.State, Engine.EffectsRandom.State, services.dailyDay);
        // The same draws for everyone: those of a launch on the day's seed.
        DailyStore.StartDraws(Engine, ready.Climb.Seed);
        services.dailyDay = ready.Climb.Day;
        Started++;
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"Daily climb of {DailyClimb.Key(ready.Climb.Day)} on seed {ready.Climb.Seed}"));
    }

    /// <summary>
    /// Closes a daily store and removes its folder, off the main thread unless the game is closing (which
    /// then waits for the removals still under way, so no folder outlives the game).
    /// </summary>
    void Close(PlayerPrefs prefs, string dir, bool wait)
    {
        void Remove()
        {
            prefs.Dispose();
            ReplayStore.Remove(dir);
        }
        if (wait) Remove();
        else
        {
            _closing.RemoveAll(t => t.IsCompleted);
            _closing.Add(Task.Run(Remove));
        }
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        client.VerifiedAnswered -= OnVerified;
        if (_active is { } active)
        {
            _active = null;
            Engine.UsePrefs(active.Own);
            Close(active.Prefs, active.Dir, wait: true);
        }
        if (_ready is { } ready)
        {
            _ready = null;
            Close(ready.Prefs, ready.Dir, wait: true);
        }
        // A daily store still being made, or made but not yet handed to the main thread, goes too.
        if (_making is { Taken: false } making)
        {
            making.Taken = true;
            making.Task.Wait(CloseWait);
            if (making.Made is { } made)
            {
                LastDailyDir = made.Dir;
                Close(made.Prefs, made.Dir, wait: true);
            }
        }
        try
        {
            Task.WaitAll(_closing.ToArray(), CloseWait);
        }
        catch (AggregateException e)
        {
            Log.Write($"Daily climb: a daily store could not be removed ({e.InnerException?.Message})");
        }
    }

    /// <summary>How long a closing game waits for a daily store's folder to be made or removed.</summary>
    static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);
}
