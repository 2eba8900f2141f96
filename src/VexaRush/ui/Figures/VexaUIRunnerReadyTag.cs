using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Game.Records;
using VexaRush.Net;

namespace VexaRush.UI.Figures;

/// <summary>The green "READY" tag over a launchpad figure, lit while its player is ready (only with someone else in the room).</summary>
public sealed class VexaUIRunnerReadyTag : Component
{
    public const string READY_BOOL_KEY = "Ready";
    public const string READY_TRIGGER_KEY = "ReadyTrigger";
    /// <summary>How long a fired tag stays lit on its own.</summary>
    public const float FIRED_SHOW_TIME = 1.2f;

    public SystemsContainer? systems;
    public AnimationController? animator;
    /// <summary>What is drawn while the tag is lit.</summary>
    public GameObject? visual;
    public GameUser? boundUser;
    /// <summary>Whether the tag follows the ready flag.</summary>
    public bool enabled = true;

    private ReactiveNetworkingSystem? reactiveNetworkingSystem;
    private VexaRunnerPropsSystem? runnerPropsSystem;
    private float firedFor;

    /// <summary>
    /// Lit only while someone else is in the room: alone the player's flag means "race with bots", and a friend
    /// who left while the player was ready must not leave the tag standing over a lone runner.
    /// </summary>
    public bool IsLit => InCompany && ((animator?.GetBool(READY_BOOL_KEY) ?? false) || firedFor > 0f);

    private bool InCompany => (reactiveNetworkingSystem?.PartyUsers.Count ?? 0) > 1;

    protected override void Awake()
    {
        systems ??= SystemsContainer.For(Runtime);
        reactiveNetworkingSystem = systems.GetSystem<ReactiveNetworkingSystem>();
        runnerPropsSystem = systems.GetSystem<VexaRunnerPropsSystem>();
    }

    protected override void OnEnable()
    {
        if (runnerPropsSystem != null) runnerPropsSystem.PropsUpdated += OnPropsUpdated;
    }

    protected override void OnDisable()
    {
        if (runnerPropsSystem != null) runnerPropsSystem.PropsUpdated -= OnPropsUpdated;
    }

    private void OnPropsUpdated(GameUser user, VexaRunnerProps oldProps, VexaRunnerProps newProps)
    {
        // The flag is followed alone too (it is shown only in company): the departure that clears every flag arrives
        // when the player is already alone, and a friend who comes back must not find the flag of before.
        if (boundUser == null || user.UserId != boundUser.UserId || !enabled) return;
        animator?.SetBool(READY_BOOL_KEY, newProps.PlayerReady);
    }

    public void BindUser(GameUser user) => boundUser = user;

    public void UnbindUser() => boundUser = null;

    public void TurnOn() => enabled = true;

    public void TurnOff()
    {
        enabled = false;
        animator?.SetBool(READY_BOOL_KEY, false);
        firedFor = 0f;
    }

    public void FireReady()
    {
        animator?.SetTrigger(READY_TRIGGER_KEY);
        firedFor = FIRED_SHOW_TIME;
    }

    protected override void Update()
    {
        if (firedFor > 0f) firedFor -= Runtime.Time.DeltaTime;
        if (visual != null && visual.ActiveSelf != IsLit) visual.SetActive(IsLit);
    }

    /// <summary>A tag object at a height over a figure: a green pill with "READY" on it, hidden until lit.</summary>
    public static VexaUIRunnerReadyTag Attach(GameObject figure, SystemsContainer systems, float height)
    {
        var root = figure.CreateChild("ReadyTag");
        root.Transform.LocalPosition = new Vector3(0, height, 0);
        var visual = root.CreateChild("Pill");
        var pill = visual.AddComponent<ShapeRenderer>();
        pill.Size = new Vector2(0.9f, 0.3f);
        pill.CornerRadius = 0.15f;
        pill.Color = new Color(46, 204, 134);
        pill.OutlineColor = new Color(255, 255, 255, 220);
        pill.OutlineWidth = 0.03f;
        pill.SortingLayer = 21;
        var text = visual.CreateChild("Text").AddComponent<TextRenderer>();
        text.Text = "READY";
        text.FontSize = 0.2f;
        text.Color = Color.White;
        text.SortingLayer = 22;
        visual.SetActive(false);
        var animator = root.AddComponent<AnimationController>();
        animator.AddParameter(READY_BOOL_KEY, ParameterType.Bool);
        animator.AddParameter(READY_TRIGGER_KEY, ParameterType.Trigger);
        var tag = root.AddComponent<VexaUIRunnerReadyTag>();
        tag.systems = systems;
        tag.animator = animator;
        tag.visual = visual;
        return tag;
    }
}
