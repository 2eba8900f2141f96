using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race.Play;

namespace VexaRush.Race.Display;

/// <summary>One runner's marker on the distance meter: its avatar in a border, over a position pin.</summary>
public sealed class VexaDistanceMarker : Component
{
    /// <summary>How a marker looks for the local player and for the others.</summary>
    public sealed class MarkerConfig
    {
        public Vector2 scale = Vector2.One;
        public Sprite? avatarBorder;
        public Sprite? marker;
        /// <summary>Tint of the border and pin, for markers drawn without sprites.</summary>
        public Color tint = Color.White;
    }

    public MarkerConfig localUserConfig = new();
    public MarkerConfig otherUserConfig = new();
    public IRaceAvatar? avatar;
    public Image? avatarBorder;
    public Image? positionMarker;
    public SystemsContainer? systems;
    private IVexaRaceSession? networkingSystem;

    /// <summary>The runner this marker showed last.</summary>
    public VexaRunnerController? Runner { get; private set; }

    protected override void Awake() => networkingSystem = VexaRaceSession.Find(systems ??= SystemsContainer.For(Runtime));

    public void SetRunnerInfo(VexaRunnerController runner, Vector2 position)
    {
        var user = networkingSystem?.FindUser(runner.ownerId);
        if (user == null) return;
        Runner = runner;
        if (avatar != null && avatar.User != user) avatar.SetUser(user);
        var rect = GetComponent<UIRect>();
        if (rect != null) rect.AnchoredPosition = position;
        else Transform.LocalPosition = new Vector3(position, Transform.LocalPosition.Z);
        var config = user.IsLocalUser ? localUserConfig : otherUserConfig;
        if (rect != null) rect.LocalScale = config.scale;
        else Transform.LocalScale = new Vector3(config.scale, 1f);
        if (avatarBorder != null)
        {
            avatarBorder.Sprite = config.avatarBorder;
            avatarBorder.Color = config.tint;
        }
        if (positionMarker != null)
        {
            positionMarker.Sprite = config.marker;
            positionMarker.Color = config.tint;
        }
    }
}
