using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Race.Play;

namespace VexaRush.Race.Display;

/// <summary>The name tag above a runner: the owner's name, cyan for a human, white for a bot.</summary>
public sealed class VexaRunnerNameView : Component
{
    public TextRenderer? textMesh;
    public NetworkView? networkView;
    public bool doNotShowLocalUserName = true;
    public bool showFirstNameOnly;
    public Color friendColour = new(0, 255, 255, 255);
    public Color otherUserColor = Color.White;
    public SystemsContainer? systems;
    private IVexaRaceSession? networkingSystem;

    protected override void Awake()
    {
        networkingSystem = VexaRaceSession.Find(systems ??= SystemsContainer.For(Runtime));
        networkView ??= GetComponentInParent<NetworkView>();
    }

    protected override void Start()
    {
        if (networkView?.Object is { CreationData.Length: > 0 } obj && obj.CreationData[0] is string userId) Initialize(userId);
    }

    public void Initialize(string userId)
    {
        if (textMesh == null) return;
        var user = networkingSystem?.FindUser(userId);
        if (user == null || (doNotShowLocalUserName && user.IsLocalUser))
        {
            textMesh.GameObject.SetActive(false);
            return;
        }
        textMesh.GameObject.SetActive(true);
        textMesh.Text = showFirstNameOnly || string.IsNullOrEmpty(user.FirstNameAndLastInitial) ? user.FirstName : user.FirstNameAndLastInitial!;
        textMesh.Color = user.IsBotUser ? otherUserColor : friendColour;
    }

    /// <summary>The label is drawn (when <see cref="Initialize"/> left its object shown).</summary>
    public bool IsShown => textMesh != null && textMesh.Enabled && textMesh.GameObject.ActiveInHierarchy;

    public void Show()
    {
        if (textMesh != null) textMesh.Enabled = true;
    }

    public void Hide()
    {
        if (textMesh != null) textMesh.Enabled = false;
    }
}
