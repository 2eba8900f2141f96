using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Race.Play;

namespace VexaRush.Race.Display;

/// <summary>
/// The name tag above a runner: the owner's name, cyan for a human, white for a bot. When the local player's own
/// name is shown it has a colour of its own and a marker above it, so that the player finds their runner at a glance.
/// </summary>
public sealed class VexaRunnerNameView : Component
{
    public TextRenderer? textMesh;
    public NetworkView? networkView;
    public bool doNotShowLocalUserName = true;
    public bool showFirstNameOnly;
    public Color friendColour = new(0, 255, 255, 255);
    public Color otherUserColor = Color.White;
    public Color localUserColour = new(255, 214, 64, 255);
    /// <summary>Shown above the local player's tag only.</summary>
    public GameObject? localMarker;
    public SystemsContainer? systems;
    private IVexaRaceSession? networkingSystem;
    private bool marksLocalUser;

    protected override void Awake()
    {
        networkingSystem = VexaRaceSession.Find(systems ??= SystemsContainer.For(Runtime));
        networkView ??= GetComponentInParent<NetworkView>();
    }

    protected override void Start()
    {
        // Without a network object, or when its first creation value is not a string, the text
        // stays as it was until Initialize is called directly.
        if (networkView?.Object is { CreationData.Length: > 0 } obj && obj.CreationData[0] is string userId) Initialize(userId);
    }

    public void Initialize(string userId)
    {
        if (textMesh == null) return;
        var user = networkingSystem?.FindUser(userId);
        marksLocalUser = false;
        localMarker?.SetActive(false);
        if (user == null || (doNotShowLocalUserName && user.IsLocalUser))
        {
            textMesh.GameObject.SetActive(false);
            return;
        }
        textMesh.GameObject.SetActive(true);
        textMesh.Text = showFirstNameOnly || string.IsNullOrEmpty(user.FirstNameAndLastInitial) ? user.FirstName : user.FirstNameAndLastInitial!;
        textMesh.Color = user.IsLocalUser ? localUserColour : user.IsBotUser ? otherUserColor : friendColour;
        marksLocalUser = user.IsLocalUser;
        localMarker?.SetActive(marksLocalUser && textMesh.Enabled);
    }

    /// <summary>The local player's marker is drawn above the tag.</summary>
    public bool IsMarkerShown => IsShown && localMarker is { ActiveInHierarchy: true };

    /// <summary>The label is drawn (when <see cref="Initialize"/> left its object shown).</summary>
    public bool IsShown => textMesh != null && textMesh.Enabled && textMesh.GameObject.ActiveInHierarchy;

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        if (textMesh != null) textMesh.Enabled = shown;
        localMarker?.SetActive(shown && marksLocalUser);
    }
}
