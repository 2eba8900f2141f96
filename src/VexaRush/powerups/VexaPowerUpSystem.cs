using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Race.Play;

namespace VexaRush.PowerUps;

/// <summary>
/// The race's power-ups on this device: the local player's one held power-up (empty → flying → held → empty), the
/// standing-based draw, the use broadcast to the room and its application (on the user's runner, by a freeze beam
/// tested once, or by the networked hazards), the hazards' hits on the runners this device drives, and the clean-up
/// whenever the race screen is entered or left. Bots use power-ups through <see cref="UsePowerUp"/> on the master.
/// </summary>
public sealed partial class VexaPowerUpSystem : Component, ISystem, IInitSystem, IVexaRunnerPowerUps, IRunnerPowerUpValues
{
    public const string POWER_UP_ID = "PowerUpUsed";
    /// <summary>World units behind the leader from which a runner counts as barely behind (not seconds, despite the name).</summary>
    public const float BARELY_BEHIND_SECONDS_THRESHOLD = 1.0f;
    /// <summary>World units behind the leader from which a runner counts as too far behind.</summary>
    public const float TOO_FAR_BEHIND_SECONDS_THRESHOLD = 5.0f;

    public SystemsContainer systems { get; set; } = null!;

    // Tuning set on the scene object.
    public List<PowerupWeight> singlePlayerWeights = new();
    public List<PowerupWeight> aheadWeights = new();
    public List<PowerupWeight> barelyBehindWeights = new();
    public List<PowerupWeight> tooFarBehindWeights = new();
    public List<PowerupWeight> defaultWeights = new();
    public List<PowerupWeight> debugWeights = new();
    public bool useDebugWeights;
    public PowerUpIcons[] icons = Array.Empty<PowerUpIcons>();
    public float boostDuration = 3f;
    public float boostSpeed = 3f;
    public float frozenTime = 2f;
    public float stunnedTime = 1.5f;
    public float jetpackLength = 26f;
    public ISoundCue? pickupSound;
    public ISoundCue? receiveSound;
    public VexaPowerUpBoxTweener? powerUpTweener;
    /// <summary>Marks missiles coming from behind the screen's left edge, when set.</summary>
    public VexaMissileIndicatorManager? missileIndicators;
    public GameObject? freezeBeamTemplate;
    /// <summary>Names under which the networked hazards' templates are registered with the room service.</summary>
    public string freezeTrapTemplate = FREEZE_TRAP_TEMPLATE;
    public string missileTemplate = MISSILE_TEMPLATE;
    public string droneTemplate = DRONE_TEMPLATE;

    public const string MISSILE_TEMPLATE = "Missile";
    public const string FREEZE_TRAP_TEMPLATE = "FreezeTrap";
    public const string DRONE_TEMPLATE = "Drone";

    private readonly List<AbstractPicker> pickers = new();
    private AbstractPicker? fallbackPicker, debugPicker;
    private readonly AbstractPicker.Payload payload = new();
    private PowerUpType? currentPowerUp;
    private bool isAnimating;
    private bool usedThisStep;
    private Routine? powerUpTimer;
    private States? lastScreen;
    public readonly List<VexaTrap> traps = new();
    public readonly List<VexaMissile> missiles = new();
    public readonly List<VexaDrone> drones = new();

    private VexaRunnerPropsSystem? runnerPropsSystem;
    private VexaReactiveNetworkingSystem? networkingSystem;
    private IVexaRaceSession? session;
    private VexaNavigatorSystem? navigatorSystem;
    private VexaNetworkObjectSystem? networkObjects;

    public event Action<PowerUpType?>? OnPowerUpChanged;
    /// <summary>The fraction of the boost still to run, 1 down to 0.</summary>
    public event Action<float>? OnPowerUpTimerTick;
    public event Action<PowerUpType, string>? EffectHandled;
    /// <summary>A use was applied on this device: the user's id and the power-up.</summary>
    public event Action<string, PowerUpType>? PowerUpApplied;
    /// <summary>A hazard came into the race on this device: its user's id, its kind and where it starts.</summary>
    public event Action<string, PowerUpType, System.Numerics.Vector3>? HazardRegistered;

    event Action<PowerUpType?>? IVexaRunnerPowerUps.PowerUpChanged { add => OnPowerUpChanged += value; remove => OnPowerUpChanged -= value; }
    event Action<float>? IVexaRunnerPowerUps.PowerUpTimerTick { add => OnPowerUpTimerTick += value; remove => OnPowerUpTimerTick -= value; }

    /// <summary>Uses applied on this device (its own, the bots' when master, and the others' it received).</summary>
    public int UsesApplied { get; private set; }
    /// <summary>Hits this device put on runners (beam, trap, missile and drone).</summary>
    public int EffectsApplied { get; private set; }
    public bool IsAnimating => isAnimating;
    public IReadOnlyList<AbstractPicker> Pickers => pickers;

    float IRunnerPowerUpValues.BoostDuration => boostDuration;
    float IRunnerPowerUpValues.BoostSpeed => boostSpeed;
    float IRunnerPowerUpValues.FrozenTime => frozenTime;
    float IRunnerPowerUpValues.StunnedTime => stunnedTime;
    float IRunnerPowerUpValues.JetpackLength => jetpackLength;

    public void Init()
    {
        runnerPropsSystem = systems.GetSystem<VexaRunnerPropsSystem>();
        networkingSystem = systems.GetSystem<VexaReactiveNetworkingSystem>();
        session = VexaRaceSession.Find(systems);
        navigatorSystem = systems.GetSystem<VexaNavigatorSystem>();
        networkObjects = systems.GetSystem<VexaNetworkObjectSystem>();
        networkingSystem?.SubscribeToEvent<VexaPowerUpUsedEvent>(POWER_UP_ID, OnNetworkedPowerUpUsed);
        networkingSystem?.SubscribeToEvent<VexaPowerUpUsedEvent>(VexaRunnerController.ON_HANDLE_EFFECT, OnNetworkedEffectHandled);
        if (navigatorSystem != null)
        {
            lastScreen = navigatorSystem.Props.value;
            navigatorSystem.PropsUpdated += OnNavigatorPropsUpdated;
        }
        BuildPickers();
    }

    /// <summary>Builds the standing pickers from the weight lists, in the order they are tried.</summary>
    public void BuildPickers()
    {
        var random = Runtime.Random;
        var log = Runtime.Log;
        pickers.Clear();
        pickers.Add(new SinglePlayerPicker(singlePlayerWeights, random, log));
        pickers.Add(new AheadPicker(aheadWeights, random, log));
        pickers.Add(new BarelyBehindPicker(barelyBehindWeights, random, log));
        pickers.Add(new TooFarBehindPicker(tooFarBehindWeights, random, log));
        pickers.Add(new DefaultPicker(defaultWeights, random, log));
        fallbackPicker = pickers[^1];
        debugPicker = debugWeights.Count > 0 ? new DefaultPicker(debugWeights, random, log) : null;
    }

    protected override void OnDestroy()
    {
        networkingSystem?.UnsubscribeToEvent<VexaPowerUpUsedEvent>(POWER_UP_ID, OnNetworkedPowerUpUsed);
        networkingSystem?.UnsubscribeToEvent<VexaPowerUpUsedEvent>(VexaRunnerController.ON_HANDLE_EFFECT, OnNetworkedEffectHandled);
        if (navigatorSystem != null) navigatorSystem.PropsUpdated -= OnNavigatorPropsUpdated;
    }

    protected override void FixedUpdate() => usedThisStep = false;

    /// <summary>The local player's held power-up; setting it tells the listeners, also when it becomes none.</summary>
    public PowerUpType? CurrentPowerUp
    {
        get => currentPowerUp;
        set
        {
            currentPowerUp = value;
            OnPowerUpChanged?.Invoke(value);
        }
    }

    private GameUser? LocalUser => session?.LocalUser;

    /// <summary>The picker for the user's standing now. A user with no runner in the standings draws from the default list.</summary>
    public AbstractPicker GetCurrentPowerUpPickerForUser(string userId)
    {
        if (pickers.Count == 0) BuildPickers();
        FillPayload(userId);
        if (useDebugWeights && debugPicker != null) return debugPicker;
        foreach (var picker in pickers)
            if (picker.Applicable(payload)) return picker;
        return fallbackPicker!;
    }

    IPowerUpPicker? IVexaRunnerPowerUps.GetCurrentPowerUpPickerForUser(string userId) => GetCurrentPowerUpPickerForUser(userId);

    private void FillPayload(string userId)
    {
        payload.Standings.Clear();
        payload.PositionMap.Clear();
        payload.StandingsMap.Clear();
        payload.ContextRank = -1;
        var order = runnerPropsSystem?.GetOrderRunners();
        if (order == null) return;
        for (int i = 0; i < order.Count; i++)
        {
            var runner = order[i];
            payload.Standings.Add(runner);
            payload.PositionMap[runner] = runner.Transform.Position.X;
            payload.StandingsMap[runner] = i;
            if (runner.ownerId == userId) payload.ContextRank = i;
        }
    }

    /// <summary>The draw for the local player.</summary>
    public PowerUpType GeneratePowerUp() => GetCurrentPowerUpPickerForUser(LocalUser?.UserId ?? "").Pick();

    public Sprite? GetIcon(PowerUpType type)
    {
        foreach (var icon in icons)
            if (icon.powerUp == type) return icon.Icon;
        return null;
    }

    /// <summary>The local player's runner touched a box: true when the box is taken (nothing held and nothing flying).</summary>
    public bool TryCollectPowerUpBox(VexaPowerUpBox box)
    {
        if (currentPowerUp.HasValue || isAnimating) return false;
        pickupSound?.Play();
        isAnimating = true;
        if (powerUpTweener != null) powerUpTweener.AnimateFrom(box, OnFlightEnded);
        else OnFlightEnded();
        return true;
    }

    private void OnFlightEnded()
    {
        if (!isAnimating) return;
        receiveSound?.Play();
        isAnimating = false;
        CurrentPowerUp = GeneratePowerUp();
    }

    /// <summary>The local player uses what it holds: broadcast to the room and applied here. Nothing held, a runner that
    /// cannot use it now, or a second use in the same fixed step sends nothing.</summary>
    public void UseCurrentPowerUp()
    {
        if (currentPowerUp is not { } type || usedThisStep || LocalUser is not { } user) return;
        var runner = runnerPropsSystem?.GetRunnerForUser(user.UserId);
        if (runner == null || !runner.CanUsePowerUp(type)) return;
        usedThisStep = true;
        SendUse(type, user.UserId);
        HandlePowerUp(user, type);
    }

    /// <summary>A use on behalf of a bot, on the master: broadcast and applied here.</summary>
    public void UsePowerUp(PowerUpType type, string ownerId)
    {
        SendUse(type, ownerId);
        var user = networkingSystem != null ? networkingSystem.GetUser(ownerId) : session?.FindUser(ownerId);
        if (user != null) HandlePowerUp(user, type);
    }

    private void SendUse(PowerUpType type, string ownerId) =>
        networkingSystem?.SendEvent(POWER_UP_ID, new VexaPowerUpUsedEvent { powerUpType = type, ownerId = ownerId }, VexaRush.Rooms.RpcTarget.Others);

    /// <summary>The boost's time: the fraction left goes to the listeners every frame, and the boost is no longer held at the end.</summary>
    private IEnumerator PowerUpTimer(float duration)
    {
        float start = Runtime.Time.Time;
        OnPowerUpTimerTick?.Invoke(1f);
        while (Runtime.Time.Time - start < duration)
        {
            yield return null;
            float left = 1f - (Runtime.Time.Time - start) / duration;
            if (left > 0f) OnPowerUpTimerTick?.Invoke(left);
        }
        OnPowerUpTimerTick?.Invoke(0f);
        powerUpTimer = null;
        CurrentPowerUp = null;
    }

    /// <summary>
    /// Resets on entering or leaving the race screen. The screen this system saw last is kept here rather than taken
    /// from the record's previous version: a new master re-reads the records from a blank one, which is no change of
    /// screen and must not clear a race under way.
    /// </summary>
    private void OnNavigatorPropsUpdated(EnumProps<States>? previous, EnumProps<States>? next)
    {
        if (next == null) return;
        var from = lastScreen;
        var to = next.value;
        lastScreen = to;
        if (from == to) return;
        if (from == States.Gameplay || to == States.Gameplay) ResetPowerUps();
    }
}
