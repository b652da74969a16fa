using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The people on the pavements: a fixed pool of walkers placed round the player as the traffic is, busier
/// where the district is (downtown the busiest), walking the pavements, waiting at the kerb for a gap and
/// crossing at junctions, stepping back from a car that comes at them and knocked down (a tumble, then they
/// get up and walk on) by one that reaches them. Walkers are never physical bodies: a car is never held up
/// by one, it knocks it down. Cars wait while anyone is on a crossing ahead of them. Nothing is allocated
/// once the pool is made. Main thread only; distances in world units, times in seconds of game time.
/// </summary>
public sealed class PedestrianManager : Component, ICrossingGuard
{
    /// <summary>Walkers are placed at most this far from the player, and not nearer than <see cref="SpawnMinDistance"/> once a drive is under way.</summary>
    public const float SpawnMaxDistance = 170f, SpawnMinDistance = 45f;
    /// <summary>Beyond this a walker is put away (the traffic's farthest detailed ring).</summary>
    public static readonly float DespawnDistance = MathF.Sqrt(TrafficLaneManager.Mode2DistanceSquared);
    /// <summary>Walking speeds are drawn from this range, metres a second; fleeing is faster.</summary>
    public const float WalkSpeedMin = 1.1f, WalkSpeedMax = 1.6f, FleeSpeed = 4.2f;
    /// <summary>Seconds at the kerb before a walker gives up on crossing and walks another way; at lights, a whole cycle of them.</summary>
    public const float GiveUpWaitingSeconds = 8f, GiveUpAtLightsSeconds = TrafficSignal.CycleSeconds;
    /// <summary>At lights, nobody sets off with fewer seconds than this left before the held traffic's turn comes round.</summary>
    public const float LastStartSeconds = 4f;
    /// <summary>A moving car this near a crossing, or any car this near its middle, keeps walkers on the kerb.</summary>
    public const float GapDistance = 30f, StandingCarClearance = 4.5f;
    /// <summary>Seconds after the first walker steps onto a crossing during which others may follow.</summary>
    public const float JoinSeconds = 2f;
    /// <summary>Chance that a walker whose way goes over a crossing takes it rather than the corner.</summary>
    public const float CrossChance = 0.4f;
    /// <summary>Seconds of the tumble, the lying down and the getting up.</summary>
    public const float TumbleSeconds = 0.9f, LieSeconds = 2.2f, GetUpSeconds = 0.6f;
    /// <summary>Slowest car, metres a second, that knocks a walker down rather than nudging past.</summary>
    public const float KnockDownSpeed = 1.5f;

    public PavementNetwork? Network;
    public TrafficLaneManager? Traffic;
    /// <summary>Its chasing cars come onto pavements too.</summary>
    public PoliceForce? Police;
    /// <summary>Walkers in the pool; the most that are out at once, downtown.</summary>
    public int PoolSize = 80;
    /// <summary>The figures: two poses each (feet apart one way, then the other).</summary>
    public Mesh[] Figures = Array.Empty<Mesh>();
    public Material? Material;
    /// <summary>Told of every walker a car knocks down; <c>true</c> when the player's car did it.</summary>
    public Action<bool>? KnockedDownBy;
    /// <summary>Walkers knocked down since the scene was built.</summary>
    public int KnockDowns { get; private set; }

    private Walker[] _walkers = Array.Empty<Walker>();
    private int[] _onCrossing = Array.Empty<int>();
    private float[] _busySince = Array.Empty<float>();
    private int _busyCrossings;
    private GameRandom _rng = new(1);
    private Transform? _player;
    private Vector3 _playerLast, _playerVelocity;
    private RigidBody? _playerBody;
    private float _spawnClock;
    private bool _placedAny;
    private readonly (Vector3 Pos, Vector3 Vel, Vector3 Fwd, float HalfL, float HalfW, bool Player)[] _dangers = new (Vector3, Vector3, Vector3, float, float, bool)[8];
    private int _dangerCount;
    private int _frame;

    public IReadOnlyList<Walker> Walkers => _walkers;

    /// <summary>Walkers out on the pavements (within reach of the player), counted on request.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var w in _walkers) if (w.State != WalkerState.Idle) n++;
            return n;
        }
    }

    /// <summary>Walkers out within <paramref name="radius"/> of a point.</summary>
    public int CountNear(Vector3 at, float radius)
    {
        int n = 0;
        float r2 = radius * radius;
        foreach (var w in _walkers)
            if (w.State != WalkerState.Idle && Flat2(w.Position - at) <= r2) n++;
        return n;
    }

    public override void OnCreate()
    {
        _rng = new GameRandom(Scene.Random.Seed * 7919 + 101);
        if (Network == null || Figures.Length < 2) return;
        _onCrossing = new int[Network.Crossings.Count];
        _busySince = new float[Network.Crossings.Count];
        _walkers = new Walker[PoolSize];
        int looks = Figures.Length / 2;
        for (int i = 0; i < PoolSize; i++)
        {
            var o = Scene.CreateObject("Walker " + i, SceneObject);
            var r = o.AddComponent<MeshRenderer>(m => { m.Mesh = Figures[0]; m.Material = Material; });
            r.Enabled = false;
            _walkers[i] = new Walker { Object = o, Renderer = r, Look = i % looks };
        }
    }

    public override void OnFrame()
    {
        var net = Network;
        if (net == null || _walkers.Length == 0) return;
        float dt = Clock.DeltaTime;
        var player = Traffic != null && Traffic.TrafficMonitoredTransforms.Count > 0 ? Traffic.TrafficMonitoredTransforms[0] : null;
        if (player == null || player.SceneObject.IsDestroyed || !player.SceneObject.ActiveInHierarchy)
        {
            // Out of a drive (the garage, the menus): the streets are left empty until the next one.
            if (_placedAny) PutAllAway();
            _player = null;
            return;
        }
        var at = player.Position;
        if (player != _player)
        {
            _player = player;
            _playerLast = at;
            _playerVelocity = Vector3.Zero;
            _playerBody = (player.Parent ?? player).SceneObject.GetComponent<RigidBody>();
        }
        // The body's own velocity where there is one: a car put back on the road (or anywhere) moves a long way
        // in one frame, and read from the step that would be a speed of hundreds of metres a second.
        if (_playerBody != null && !_playerBody.IsKinematic) _playerVelocity = _playerBody.Velocity;
        else if (dt > 0f) _playerVelocity = (at - _playerLast) / dt;
        _playerLast = at;
        _frame++;

        GatherDangers(at);
        float low = Traffic != null && Traffic.CachedGraphicsTier == 0 ? TrafficLaneManager.LowTierFactor : 1f;
        for (int i = 0; i < _walkers.Length; i++)
        {
            var w = _walkers[i];
            if (w.State == WalkerState.Idle) continue;
            float d2 = Flat2(w.Position - at);
            if (d2 > DespawnDistance * DespawnDistance)
            {
                PutAway(w);
                continue;
            }
            w.Mode = d2 < TrafficLaneManager.Mode0DistanceSquared * low ? 0 : d2 < TrafficLaneManager.Mode1DistanceSquared * low ? 1 : 2;
            Step(net, w, dt, i);
        }

        _spawnClock -= dt;
        if (_spawnClock <= 0f)
        {
            _spawnClock = 0.2f;
            Populate(net, at, first: !_placedAny);
        }
    }

    // ------------------------------------------------------------------ placing and putting away

    /// <summary>Tops the streets up towards the number the district round the player calls for.</summary>
    private void Populate(PavementNetwork net, Vector3 at, bool first)
    {
        int wanted = (int)MathF.Round(_walkers.Length * MathF.Max(0.3f, net.DensityAt(at)));
        int active = ActiveCount;
        // At the start of a drive the streets fill at once (from anywhere in reach); later a few a time, out of the near view.
        int budget = first ? wanted : 5;
        int tries = first ? wanted * 8 : 24;
        for (int t = 0; t < tries && budget > 0 && active < wanted; t++)
        {
            float r = first ? _rng.Range(8f, SpawnMaxDistance) : _rng.Range(SpawnMinDistance, SpawnMaxDistance);
            float a = _rng.Range(0f, MathF.Tau);
            var p = at + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            var cell = PavementNetwork.CellOf(p);
            var list = net.PiecesIn(cell.Item1, cell.Item2);
            if (list.Count == 0) continue;
            int piece = list[_rng.Range(0, list.Count)];
            var pc = net.Pieces[piece];
            if (pc.Crossing >= 0 || _rng.Value > pc.Density) continue;
            float along = _rng.Range(0f, pc.Length);
            var pos = PointAt(net, pc, along, out _);
            float d = MathF.Sqrt(Flat2(pos - at));
            if (d > SpawnMaxDistance || (!first && d < SpawnMinDistance)) continue;
            var w = FreeWalker();
            if (w == null) return;
            Place(w, piece, along, _rng.Value < 0.5f);
            active++;
            budget--;
        }
    }

    private Walker? FreeWalker()
    {
        foreach (var w in _walkers) if (w.State == WalkerState.Idle) return w;
        return null;
    }

    private void Place(Walker w, int piece, float along, bool forward)
    {
        w.Piece = piece;
        w.Seg = 0;
        w.SegStart = 0f;
        w.Along = along;
        w.Forward = forward;
        w.Speed = _rng.Range(WalkSpeedMin, WalkSpeedMax);
        w.Lane = _rng.Range(-0.5f, 0.5f);
        w.Phase = _rng.Range(0f, 1f);
        w.State = WalkerState.Walking;
        w.Crossing = -1;
        w.Waited = 0f;
        w.Pending = 0f;
        w.TumbleAngle = 0f;
        w.Position = WalkPoint(Network!, w, out var dir);
        w.Yaw = TrafficLaneManager.YawOf(dir);
        w.Renderer.Enabled = true;
        _placedAny = true;
        Pose(w, 0, force: true);
    }

    private void PutAway(Walker w)
    {
        LeaveCrossing(w);
        w.State = WalkerState.Idle;
        w.Renderer.Enabled = false;
    }

    private void PutAllAway()
    {
        foreach (var w in _walkers) if (w.State != WalkerState.Idle) PutAway(w);
        _placedAny = false;
    }

    // ------------------------------------------------------------------ walking

    private void Step(PavementNetwork net, Walker w, float dt, int index)
    {
        switch (w.State)
        {
            case WalkerState.Tumbling:
                Tumble(w, dt);
                return;
            case WalkerState.Lying:
                w.Timer -= dt;
                if (w.Timer <= 0f) { w.State = WalkerState.GettingUp; w.Timer = GetUpSeconds; }
                return;
            case WalkerState.GettingUp:
                GetUp(net, w, dt);
                return;
        }

        // Cars are looked at every frame near the player, every other frame further out.
        if ((w.Mode == 0 || ((_frame + index) & 1) == 0) && Threatened(w)) return;

        if (w.State == WalkerState.Fleeing)
        {
            Flee(net, w, dt);
            return;
        }
        if (w.State == WalkerState.Waiting)
        {
            Wait(net, w, dt);
            return;
        }

        // Far walkers move a few frames at a time; the nearer ones every frame.
        w.Pending += dt;
        if (w.Mode == 2 && ((_frame + index) & 3) != 0) return;
        float step = w.Pending;
        w.Pending = 0f;
        w.Along += w.Speed * step;
        var pc = net.Pieces[w.Piece];
        if (w.Along >= pc.Length)
        {
            float over = w.Along - pc.Length;
            if (!NextPiece(net, w, over)) return;
        }
        w.Position = WalkPoint(net, w, out var dir);
        w.Yaw = TrafficLaneManager.YawOf(dir);
        Animate(w, step);
    }

    /// <summary>At the end of a piece: on to another one at the node (not straight back unless there is no other), waiting first if it is a crossing.</summary>
    private bool NextPiece(PavementNetwork net, Walker w, float over)
    {
        var pc = net.Pieces[w.Piece];
        LeaveCrossing(w);
        int node = w.Forward ? pc.To : pc.From;
        var around = net.NodePieces[node];
        int choice = w.Piece;
        if (around.Count > 1)
        {
            int pick = _rng.Range(0, around.Count - 1);
            for (int i = 0, k = 0; i < around.Count; i++)
            {
                if (around[i] == w.Piece) continue;
                if (k++ == pick) { choice = around[i]; break; }
            }
        }
        // Most people keep to their side of the street at a corner; some cross (a crossing holds the cars).
        if (net.Pieces[choice].Crossing >= 0 && _rng.Value > CrossChance)
            foreach (var p in around)
                if (p != w.Piece && net.Pieces[p].Crossing < 0) { choice = p; break; }
        var next = net.Pieces[choice];
        w.Piece = choice;
        w.Seg = 0;
        w.SegStart = 0f;
        w.Forward = next.From == node;
        w.Along = MathF.Min(over, next.Length);
        if (next.Crossing >= 0)
        {
            w.Along = 0f;
            w.Crossing = next.Crossing;
            w.State = WalkerState.Waiting;
            w.Waited = 0f;
            w.Timer = 0f;
            Wait(net, w, 0f);
            return false;
        }
        return true;
    }

    /// <summary>At the kerb: across when the way is clear (or others are already crossing and the cars wait), else wait, and after a while walk on instead.</summary>
    private void Wait(PavementNetwork net, Walker w, float dt)
    {
        w.Waited += dt;
        w.Timer -= dt;
        Pose(w, 0, force: false);
        if (w.Timer > 0f) return;
        w.Timer = 0.4f;
        int c = w.Crossing;
        var crossing = net.Crossings[c];
        // At lights the lights decide: over only while the crossed traffic is held at red and the other way runs
        // (not in the amber or the all-red, nor just before the held traffic's green). Elsewhere a gap in the cars.
        bool lit = crossing.Signal != null;
        bool signal = !lit || crossing.Signal!.WalkSecondsLeft(crossing.SignalGroup) > LastStartSeconds;
        // Others already on it hold the cars: join them, but only while the first are still setting off, so one
        // group crosses at a time and the cars are held for one crossing's length, not for a stream of people.
        bool joining = _onCrossing[c] > 0 && Clock.TimeF - _busySince[c] < JoinSeconds;
        if (signal && (joining || (_onCrossing[c] == 0 && (lit ? ClearAtLights(crossing) : GapAt(crossing)))))
        {
            if (_onCrossing[c] == 0) _busySince[c] = Clock.TimeF;
            w.State = WalkerState.Walking;
            _onCrossing[c]++;
            _busyCrossings++;
            return;
        }
        if (w.Waited < (lit ? GiveUpAtLightsSeconds : GiveUpWaitingSeconds)) return;
        // Walk on along the pavement rather than stand there for good.
        var pc = net.Pieces[w.Piece];
        int node = w.Forward ? pc.From : pc.To;
        w.Crossing = -1;
        foreach (var p in net.NodePieces[node])
        {
            if (net.Pieces[p].Crossing >= 0) continue;
            w.Piece = p;
            w.Seg = 0;
            w.SegStart = 0f;
            w.Forward = net.Pieces[p].From == node;
            w.Along = 0f;
            w.State = WalkerState.Walking;
            return;
        }
        w.Waited = 0f; // nowhere else to go from this kerb: keep waiting
    }

    /// <summary>Whether no car is coming at the crossing: none moving within the gap distance, none standing on it, the player's car included.</summary>
    private bool GapAt(PavementNetwork.CrossingInfo c)
    {
        if (_player != null)
        {
            float d = MathF.Sqrt(Flat2(_player.Position - c.Centre));
            if (d < StandingCarClearance + 2f || (d < GapDistance * 1.5f && _playerVelocity.LengthSquared() > 4f)) return false;
        }
        if (Traffic == null) return true;
        var cars = Traffic.CarObjects;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var o = car.VehicleObj;
            if (o == null || !o.ActiveInHierarchy) continue;
            float d2 = Flat2(o.Transform.Position - c.Centre);
            if (d2 < StandingCarClearance * StandingCarClearance) return false;
            if (d2 < GapDistance * GapDistance && (car.Speed > 0.05f || !car.IsOnRoad)) return false;
        }
        return true;
    }

    /// <summary>
    /// At lights showing the walkers their way: nothing standing on the crossing itself (a car caught over the
    /// line) and the player's car not bearing down on it, for the player may run the red. Cars turning in on
    /// green wait for the walkers, so they are no reason to stay on the kerb.
    /// </summary>
    private bool ClearAtLights(PavementNetwork.CrossingInfo c)
    {
        if (_player != null)
        {
            var to = c.Centre - _player.Position;
            float d = MathF.Sqrt(Flat2(to));
            if (d < StandingCarClearance + 2f) return false;
            if (d < GapDistance * 1.5f && _playerVelocity.LengthSquared() > 4f && Vector3.Dot(to with { Y = 0f }, _playerVelocity with { Y = 0f }) > 0f) return false;
        }
        if (Traffic == null) return true;
        var cars = Traffic.CarObjects;
        for (int i = 0; i < cars.Count; i++)
        {
            var o = cars[i].VehicleObj;
            if (o == null || !o.ActiveInHierarchy) continue;
            if (Flat2(o.Transform.Position - c.Centre) < StandingCarClearance * StandingCarClearance) return false;
        }
        return true;
    }

    private void LeaveCrossing(Walker w)
    {
        if (w.Crossing < 0) return;
        if (w.State != WalkerState.Waiting && _onCrossing[w.Crossing] > 0)
        {
            _onCrossing[w.Crossing]--;
            _busyCrossings--;
        }
        w.Crossing = -1;
    }

    /// <summary>Walk cycle: feet swapped twice a stride and a bob in step; far walkers stand in one pose.</summary>
    private void Animate(Walker w, float dt)
    {
        if (w.Mode >= 2)
        {
            Pose(w, 0, force: false);
            Place(w, 0f);
            return;
        }
        w.Phase += dt * w.Speed * 1.1f;
        if (w.Phase >= 1f) w.Phase -= MathF.Floor(w.Phase);
        int pose = w.Phase < 0.5f ? 0 : 1;
        Pose(w, pose, force: false);
        float bob = MathF.Abs(MathF.Sin(w.Phase * MathF.Tau)) * 0.05f;
        Place(w, bob);
    }

    private void Place(Walker w, float lift)
    {
        var t = w.Object.Transform;
        t.SetPositionAndRotation(w.Position + new Vector3(0f, lift, 0f), Rotation.Euler(0f, w.Yaw, 0f));
    }

    private void Pose(Walker w, int pose, bool force)
    {
        if (!force && w.Pose == pose) return;
        w.Pose = pose;
        w.Renderer.Mesh = Figures[w.Look * 2 + pose];
    }

    // ------------------------------------------------------------------ cars

    /// <summary>The cars that could come onto a pavement this frame: the player's and any traffic car off its rail nearby.</summary>
    private void GatherDangers(Vector3 at)
    {
        _dangerCount = 0;
        if (_player != null)
        {
            var root = _player.Parent ?? _player;
            _dangers[_dangerCount++] = (root.Position, _playerVelocity, root.Forward, 2.4f, 1.05f, true);
        }
        if (Police != null)
        {
            foreach (var p in Police.Cars)
            {
                if (!p.Chasing || _dangerCount >= _dangers.Length) continue;
                var t = p.Transform;
                _dangers[_dangerCount++] = (t.Position, p.Body != null ? p.Body.Velocity : Vector3.Zero, t.Forward, 2.4f, 1.05f, false);
            }
        }
        if (Traffic == null) return;
        var cars = Traffic.CarObjects;
        for (int i = 0; i < cars.Count && _dangerCount < _dangers.Length; i++)
        {
            var c = cars[i];
            if (c.IsOnRoad || c.VehicleObj == null || !c.VehicleObj.ActiveInHierarchy) continue;
            var t = c.VehicleObj.Transform;
            if (Flat2(t.Position - at) > DespawnDistance * DespawnDistance) continue;
            var v = c.VehicleRigidbody != null ? c.VehicleRigidbody.Velocity : Vector3.Zero;
            _dangers[_dangerCount++] = (t.Position, v, t.Forward, MathF.Max(2.2f, c.VehicleHalfLength), 1.05f, false);
        }
    }

    /// <summary>Knocked down by a car that reaches it; stepping away from one coming at it. True when it has been dealt with this frame.</summary>
    private bool Threatened(Walker w)
    {
        for (int i = 0; i < _dangerCount; i++)
        {
            var (pos, vel, fwd, halfL, halfW, byPlayer) = _dangers[i];
            var d = (w.Position - pos) with { Y = 0f };
            float d2 = d.LengthSquared();
            if (d2 > 20f * 20f) continue;
            var flatV = vel with { Y = 0f };
            float speed = flatV.Length();
            // In the car's own frame: inside its box (plus the walker's shoulders) means it has been reached.
            var f = Vector3.Normalize(fwd with { Y = 0f } + new Vector3(0f, 0f, 1e-6f));
            var r = new Vector3(f.Z, 0f, -f.X);
            float lz = Vector3.Dot(d, f), lx = Vector3.Dot(d, r);
            if (MathF.Abs(lz) < halfL + 0.35f && MathF.Abs(lx) < halfW + 0.35f && speed > KnockDownSpeed)
            {
                KnockDown(w, flatV, byPlayer);
                return true;
            }
            if (w.State == WalkerState.Fleeing || speed < 3f) continue;
            // Coming this way: the nearest it will pass within two seconds.
            float tClose = Vector3.Dot(d, flatV) / (speed * speed);
            if (tClose <= 0f || tClose > 2f) continue;
            var miss = d - flatV * tClose;
            if (miss.LengthSquared() > 3.2f * 3.2f) continue;
            // Off the car's line, to whichever side the walker already is.
            var side = new Vector3(flatV.Z, 0f, -flatV.X) / speed;
            if (Vector3.Dot(side, d) < 0f) side = -side;
            if (w.State == WalkerState.Waiting) w.Waited = 0f;
            LeaveCrossing(w);
            w.State = WalkerState.Fleeing;
            w.Velocity = side * FleeSpeed;
            w.Timer = 1.1f;
            w.Yaw = TrafficLaneManager.YawOf(side);
            return true;
        }
        return false;
    }

    private void KnockDown(Walker w, Vector3 carVelocity, bool byPlayer)
    {
        LeaveCrossing(w);
        w.State = WalkerState.Tumbling;
        w.TumbleGround = w.Position.Y;
        w.Timer = TumbleSeconds;
        w.Velocity = carVelocity * 0.55f + new Vector3(0f, 3.2f, 0f);
        var dir = carVelocity.LengthSquared() > 1e-4f ? Vector3.Normalize(carVelocity) : Vector3.UnitZ;
        w.TumbleAxis = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
        w.TumbleAngle = 0f;
        w.Pose = -1;
        Pose(w, 0, force: true);
        KnockDowns++;
        KnockedDownBy?.Invoke(byPlayer);
    }

    /// <summary>Thrown along the car's way, turning head over heels, down on the ground at the end.</summary>
    private void Tumble(Walker w, float dt)
    {
        w.Timer -= dt;
        w.Velocity += new Vector3(0f, -12f, 0f) * dt;
        w.Velocity = new Vector3(w.Velocity.X * (1f - 1.5f * dt), w.Velocity.Y, w.Velocity.Z * (1f - 1.5f * dt));
        var p = w.Position + w.Velocity * dt;
        float ground = w.TumbleGround;
        if (p.Y < ground) { p.Y = ground; w.Velocity = w.Velocity with { Y = 0f }; }
        w.Position = p;
        // Ends lying flat: a quarter turn short of a whole number of turns.
        float total = MathF.PI * 2.5f;
        w.TumbleAngle = total * (1f - MathF.Max(0f, w.Timer) / TumbleSeconds);
        if (w.Timer <= 0f)
        {
            w.Position = w.Position with { Y = ground };
            w.TumbleAngle = total;
            w.State = WalkerState.Lying;
            w.Timer = LieSeconds;
        }
        Lean(w, w.TumbleAngle);
    }

    private void GetUp(PavementNetwork net, Walker w, float dt)
    {
        w.Timer -= dt;
        float k = MathF.Max(0f, w.Timer) / GetUpSeconds;
        Lean(w, MathF.PI * 0.5f * k);
        if (w.Timer > 0f) return;
        // Up again: back to the nearest point of the walk it was on, and away.
        ReturnToWalk(net, w);
    }

    private void Lean(Walker w, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(w.TumbleAxis, angle) * Rotation.Euler(0f, w.Yaw, 0f);
        w.Object.Transform.SetPositionAndRotation(w.Position + new Vector3(0f, 0.25f * MathF.Sin(MathF.Min(angle, MathF.PI * 0.5f)), 0f), q);
    }

    private void Flee(PavementNetwork net, Walker w, float dt)
    {
        w.Timer -= dt;
        w.Position += w.Velocity * dt;
        w.Phase += dt * 2.5f;
        if (w.Phase >= 1f) w.Phase -= MathF.Floor(w.Phase);
        Pose(w, w.Phase < 0.5f ? 0 : 1, force: false);
        Place(w, MathF.Abs(MathF.Sin(w.Phase * MathF.Tau)) * 0.08f);
        if (w.Timer <= 0f) ReturnToWalk(net, w);
    }

    /// <summary>Picks up its walk again from the point of it nearest to where it stands (it may have been thrown or run a few metres).</summary>
    private void ReturnToWalk(PavementNetwork net, Walker w)
    {
        var pc = net.Pieces[w.Piece];
        float best = float.MaxValue, at = 0f, run = 0f;
        for (int i = 0; i < pc.Count - 1; i++)
        {
            var a = net.Points[pc.First + i];
            var b = net.Points[pc.First + i + 1];
            var ab = b - a;
            float l = ab.Length();
            float s = l > 1e-4f ? Math.Clamp(Vector3.Dot(w.Position - a, ab) / (l * l), 0f, 1f) : 0f;
            float d = Flat2(a + ab * s - w.Position);
            if (d < best) { best = d; at = run + s * l; }
            run += l;
        }
        w.Along = w.Forward ? at : pc.Length - at;
        w.State = WalkerState.Walking;
        w.TumbleAngle = 0f;
        // A crossing it was on is left behind: it walks on along the pavement from the nearer end.
        if (pc.Crossing >= 0)
        {
            w.Crossing = pc.Crossing;
            _onCrossing[pc.Crossing]++;
            _busyCrossings++;
        }
        w.Position = WalkPoint(net, w, out var dir);
        w.Yaw = TrafficLaneManager.YawOf(dir);
        Place(w, 0f);
    }

    // ------------------------------------------------------------------ geometry

    private static float Flat2(Vector3 v) => v.X * v.X + v.Z * v.Z;

    /// <summary>Where a walker is: its point along its piece, kept to its own side of the walk line.</summary>
    private static Vector3 WalkPoint(PavementNetwork net, Walker w, out Vector3 dir)
    {
        var pc = net.Pieces[w.Piece];
        float s = w.Forward ? w.Along : pc.Length - w.Along;
        var p = PointAtCached(net, pc, s, w, out dir);
        if (!w.Forward) dir = -dir;
        var right = new Vector3(dir.Z, 0f, -dir.X);
        return p + right * (pc.Crossing >= 0 ? w.Lane * 2f : w.Lane);
    }

    /// <summary>As <see cref="PointAt"/>, from the segment the walker was on last (it moves a segment at a time at most).</summary>
    private static Vector3 PointAtCached(PavementNetwork net, PavementNetwork.Piece pc, float s, Walker w, out Vector3 dir)
    {
        var pts = net.Points;
        int last = pc.Count - 2;
        if (w.Seg > last || w.Seg < 0 || s < w.SegStart - 50f) { w.Seg = 0; w.SegStart = 0f; }
        while (true)
        {
            var a = pts[pc.First + w.Seg];
            var b = pts[pc.First + w.Seg + 1];
            var ab = b - a;
            float l = ab.Length();
            if (s < w.SegStart && w.Seg > 0)
            {
                w.Seg--;
                w.SegStart -= Vector3.Distance(pts[pc.First + w.Seg], pts[pc.First + w.Seg + 1]);
                continue;
            }
            if (s > w.SegStart + l && w.Seg < last)
            {
                w.SegStart += l;
                w.Seg++;
                continue;
            }
            dir = l > 1e-4f ? ab / l : Vector3.UnitZ;
            return a + dir * Math.Clamp(s - w.SegStart, 0f, l);
        }
    }

    /// <summary>The point <paramref name="s"/> metres from a piece's first point, and the piece's heading there.</summary>
    private static Vector3 PointAt(PavementNetwork net, PavementNetwork.Piece pc, float s, out Vector3 dir)
    {
        var pts = net.Points;
        for (int i = 0; i < pc.Count - 1; i++)
        {
            var a = pts[pc.First + i];
            var b = pts[pc.First + i + 1];
            var ab = b - a;
            float l = ab.Length();
            if (s <= l || i == pc.Count - 2)
            {
                dir = l > 1e-4f ? ab / l : Vector3.UnitZ;
                return a + dir * Math.Clamp(s, 0f, l);
            }
            s -= l;
        }
        dir = Vector3.UnitZ;
        return pts[pc.First];
    }

    // ------------------------------------------------------------------ the traffic's question

    public bool IsCrossingBusy(TrafficLaneData lane, float fromProgress, float toProgress)
    {
        // A lane held at its lights keeps its cars behind the crossing before the line, not standing on it, so
        // the people the red lets over have a clear way.
        bool held = lane.Signal != null && !lane.Signal.IsGreen(lane.SignalGroup);
        if ((_busyCrossings <= 0 && !held) || Network == null) return false;
        if (!Network.LaneCrossings.TryGetValue(lane, out var list)) return false;
        foreach (var (c, p, _) in list)
            if (p > fromProgress && p < toProgress && (_onCrossing[c] > 0 || (held && p > 0.5f))) return true;
        return false;
    }

    /// <summary>Whether anyone is on a crossing (for tests and figures).</summary>
    public bool IsOnCrossing(int crossing) => (uint)crossing < (uint)_onCrossing.Length && _onCrossing[crossing] > 0;
}
