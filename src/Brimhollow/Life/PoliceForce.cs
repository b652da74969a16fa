using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The police: keeps the <see cref="WantedLevel"/>, hears of the player's offences (a struck or wrecked traffic
/// car, a walker knocked down, a struck police car), sends one police car a star from a pool made once, out of
/// sight some way off, to chase and box the player's car in; takes a star off after a while out of their
/// sight; and when the player's car has stood boxed in for <see cref="CaughtSeconds"/> it fines the player
/// and clears the level. Shows the stars on the HUD. Main thread only; times in seconds of game time.
/// </summary>
public sealed class PoliceForce : Component
{
    /// <summary>A police car nearer than this sees the player's car, world units.</summary>
    public const float SightDistance = 80f;
    /// <summary>Police cars are sent from this far off, world units.</summary>
    public const float SpawnMin = 70f, SpawnMax = 130f;
    /// <summary>Stopped (slower than <see cref="CaughtSpeed"/> m/s) with a police car within <see cref="CaughtDistance"/> for this long: caught.</summary>
    public const float CaughtSeconds = 3f, CaughtSpeed = 1.5f, CaughtDistance = 9f;
    /// <summary>Coins the fine takes per star.</summary>
    public const int FinePerStar = 100;
    /// <summary>Offences of one kind this close together count once (one crash is many contacts).</summary>
    public const float OffenceGapSeconds = 1.5f;
    /// <summary>With no one wanted, police cars are put away once this far from the player.</summary>
    public const float PutAwayDistance = 150f;
    /// <summary>A chasing police car this far behind the player has lost it for good, world units.</summary>
    public const float LostDistance = 250f;
    /// <summary>A police car that let the player go is taken off the road once this far from it, world units.</summary>
    public const float LetGoDistance = 60f;

    /// <summary>An earned star (filled, gold) and one still to earn (outlined, the HUD's dim grey).</summary>
    public static readonly Color StarLit = new(1f, 0.82f, 0.18f), StarUnlit = new(0.62f, 0.65f, 0.7f);

    public WantedLevel Wanted { get; } = new();
    /// <summary>Police may be left out of a run (the self-play leaves them out unless asked).</summary>
    public bool PoliceOn = true;
    public TrafficLaneManager? Traffic;
    public List<PoliceCar> Cars = new();
    public canvas_handler? Flow;
    /// <summary>The HUD's plate with the stars; the stars lit as many as the level.</summary>
    public SceneObject? Plate;
    public UiImage[] Stars = Array.Empty<UiImage>();
    public UiText? Notice;
    /// <summary>The light bar's two halves, flashed in turn while a chase is on.</summary>
    public Material? RedLamp, BlueLamp;

    /// <summary>Seconds the player's car has stood boxed in.</summary>
    public float BoxedFor { get; private set; }
    /// <summary>Times the player was caught, and the coins the fines took.</summary>
    public int TimesCaught { get; private set; }
    public int FinesPaid { get; private set; }

    private readonly float[] _lastOffence = new float[4];
    private Transform? _player;
    private Vector3 _playerLast, _playerVelocity;
    private float _noticeLeft;
    private float _flash;
    private float _sendClock;
    private int _shownStars = -1;
    private GameRandom _rng = new(1);
    private readonly string[] _fineNotices = new string[WantedLevel.MaxStars + 1], _fineLines = new string[WantedLevel.MaxStars + 1];

    public override void OnCreate()
    {
        _rng = new GameRandom(Scene.Random.Seed * 31 + 977);
        for (int i = 0; i < _lastOffence.Length; i++) _lastOffence[i] = float.NegativeInfinity;
        foreach (var c in Cars) c.Force = this;
        // The fines as the notice and the log put them, made once: being caught allocates nothing.
        for (int stars = 1; stars <= WantedLevel.MaxStars; stars++)
        {
            _fineNotices[stars] = $"CAUGHT! FINE {FinePerStar * stars}";
            _fineLines[stars] = $"Police: caught, fined {FinePerStar * stars} coins";
        }
    }

    public override void OnStart()
    {
        // With the police on, their cars wait off duty (parked out of the city) rather than switched off.
        foreach (var c in Cars)
        {
            if (!PoliceOn) c.SceneObject.SetActive(false);
            else if (c.SceneObject.ActiveSelf) c.Park();
        }
    }

    /// <summary>An offence by the player's car.</summary>
    public void Report(Offence what)
    {
        if (!PoliceOn) return;
        float now = Clock.TimeF;
        if (now - _lastOffence[(int)what] < OffenceGapSeconds) return;
        _lastOffence[(int)what] = now;
        Wanted.Commit(what);
    }

    /// <summary>The player's car struck a traffic car; <paramref name="wrecked"/> when the blow wrecked it.</summary>
    public void TrafficStruck(bool wrecked) => Report(wrecked ? Offence.WreckedCar : Offence.StruckCar);

    /// <summary>The player's car struck a police car.</summary>
    public void PoliceStruck() => Report(Offence.StruckPolice);

    public override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        var player = Traffic != null && Traffic.TrafficMonitoredTransforms.Count > 0 ? Traffic.TrafficMonitoredTransforms[0] : null;
        if (player == null || !player.SceneObject.ActiveInHierarchy)
        {
            // Out of a drive: nobody is chased, and the next drive starts with a clean slate.
            if (Wanted.Stars > 0) Wanted.Clear();
            PutAllAway();
            _player = null;
            ShowStars();
            return;
        }
        var root = player.Parent ?? player;
        var at = root.Position;
        if (player != _player) { _player = player; _playerLast = at; }
        if (dt > 0f) _playerVelocity = (at - _playerLast) / dt;
        _playerLast = at;

        int wanted = PoliceOn ? Math.Min(Wanted.Stars, Cars.Count) : 0;
        int chasing = 0;
        bool seen = false;
        float nearest = float.MaxValue;
        foreach (var c in Cars)
        {
            if (!c.OnDuty) continue;
            float d = Vector3.Distance(c.Transform.Position, at);
            if (c.Chasing)
            {
                if (chasing >= wanted) { c.LetGo(at); continue; }
                // Left far behind, a police car is taken off the road; another is sent from nearer by.
                if (d > LostDistance) { c.Park(); continue; }
                chasing++;
                c.Slot = chasing - 1;
                c.Drive(at, _playerVelocity, root.Forward, dt);
                if (d < SightDistance) seen = true;
                nearest = MathF.Min(nearest, d);
            }
            else if (c.Leaving)
            {
                // Driven off far enough (or long enough), it is taken off the road once the view is away from it:
                // a car that vanishes in plain sight is noticed. Farther than the put-away distance it goes anyway.
                bool driving = c.Leave(at, dt);
                if ((d > LetGoDistance || !driving) && !InView(c.Transform.Position) || d > PutAwayDistance) c.Park();
            }
            else if (d > PutAwayDistance) c.Park();
        }
        // More stars than cars out: send another, from some way off along a lane.
        _sendClock -= dt;
        if (chasing < wanted && _sendClock <= 0f)
        {
            _sendClock = 0.5f;
            Send(at);
        }

        Wanted.Tick(dt, seen, onTheWay: wanted > 0);
        bool stopped = _playerVelocity.LengthSquared() < CaughtSpeed * CaughtSpeed;
        BoxedFor = Wanted.Stars > 0 && stopped && nearest < CaughtDistance ? BoxedFor + dt : 0f;
        if (BoxedFor >= CaughtSeconds) Caught(at);

        Flash(dt, chasing > 0);
        // The notice's seconds run while it can be seen: caught while the HUD is hidden (a car run dry, a panel
        // over the drive), the player still reads why the coins went down once the drive is back on screen.
        if (_noticeLeft > 0f && (Notice == null || Notice.SceneObject.ActiveInHierarchy))
        {
            _noticeLeft -= dt;
            if (_noticeLeft <= 0f && Notice != null) Notice.SceneObject.SetActive(false);
        }
        ShowStars();
    }

    /// <summary>
    /// Whether a point could be on screen: in front of the drawn camera, inside its field of view widened to a
    /// wide screen's sides with a margin, and nearer than its far plane. No camera: nothing is in view.
    /// </summary>
    private bool InView(Vector3 p)
    {
        var cam = Camera.Main(Scene);
        if (cam == null) return false;
        var to = p - cam.Transform.Position;
        float d = to.Length();
        if (d > cam.FarClip) return false;
        if (d < 1e-3f) return true;
        float halfV = cam.FieldOfView * 0.5f * MathF.PI / 180f;
        // Widest window the game shows is about 21:9; a car's half length past the edge still shows.
        float halfH = MathF.Atan(MathF.Tan(halfV) * 2.4f) + 0.1f;
        float cos = Vector3.Dot(to / d, cam.Transform.Forward);
        return cos > MathF.Cos(MathF.Min(halfH, MathF.PI * 0.5f));
    }

    /// <summary>A police car from the pool, put on a lane out of the way and sent after the player.</summary>
    private void Send(Vector3 at)
    {
        PoliceCar? car = null;
        foreach (var c in Cars)
            if (!c.OnDuty && c.SceneObject.ActiveSelf) { car = c; break; }
        if (car == null)
        {
            // Every car is out but some no longer chase: the nearest idle one joins again.
            foreach (var c in Cars) if (c.OnDuty && !c.Chasing) { car = c; break; }
            if (car == null) return;
            car.StartChase();
            return;
        }
        var map = Traffic?.ActiveMapTrafficData;
        if (map == null || map.RoadCount == 0) return;
        for (int t = 0; t < 24; t++)
        {
            var road = map.RoadData[_rng.Range(0, map.RoadCount)];
            if (road.IntersectionID >= 0 || road.LaneCount == 0) continue;
            var lane = road.Lanes[_rng.Range(0, road.LaneCount)];
            if (lane.Bezier == null) continue;
            float p = _rng.Range(0.2f, 0.8f);
            var pos = lane.Bezier.GetPosition(p, true);
            float d = Vector3.Distance(pos, at);
            if (d < SpawnMin || d > SpawnMax) continue;
            var rot = lane.Bezier.GetDirection(p);
            car.Call(pos + new Vector3(0f, 0.6f, 0f), rot);
            return;
        }
    }

    private void Caught(Vector3 at)
    {
        int fine = FinePerStar * Wanted.Stars;
        BoxedFor = 0f;
        TimesCaught++;
        if (Scene.Store is { } store)
        {
            int coins = store.GetInt(SavedKeys.Coins);
            int paid = Math.Min(coins, fine);
            store.SetInt(SavedKeys.Coins, coins - paid);
            FinesPaid += paid;
            fine = paid;
        }
        int full = Wanted.Stars;
        bool standard = full >= 1 && full <= WantedLevel.MaxStars && fine == FinePerStar * full;
        Log.Message(standard ? _fineLines[full] : $"Police: caught, fined {fine} coins");
        Wanted.Clear();
        foreach (var c in Cars) if (c.Chasing) c.LetGo(at);
        if (Notice != null)
        {
            Notice.Text = standard ? _fineNotices[full] : $"CAUGHT! FINE {fine}";
            Notice.SceneObject.SetActive(true);
            _noticeLeft = 3f;
        }
    }

    private void PutAllAway()
    {
        foreach (var c in Cars)
        {
            if (c.OnDuty) c.Park();
            else if (c.Chasing) c.StopChase();
        }
    }

    /// <summary>Red and blue in turn, about three times a second, while any police car chases.</summary>
    private void Flash(float dt, bool on)
    {
        if (RedLamp == null || BlueLamp == null) return;
        _flash += dt;
        bool red = on && (_flash * 3f) % 1f < 0.5f;
        RedLamp.Emission = red ? 1f : 0.1f;
        BlueLamp.Emission = on && !red ? 1f : 0.1f;
    }

    private void ShowStars()
    {
        int stars = Wanted.Stars;
        if (stars == _shownStars) return;
        _shownStars = stars;
        Plate?.SetActive(stars > 0);
        for (int i = 0; i < Stars.Length; i++)
        {
            bool lit = i < stars;
            Stars[i].Texture = lit ? StarShape.Filled : StarShape.Outline;
            Stars[i].Color = lit ? StarLit : StarUnlit;
        }
    }
}
