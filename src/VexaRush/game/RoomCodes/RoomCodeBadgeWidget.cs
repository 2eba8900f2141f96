using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Nav;
using VexaRush.UI.Widgets;

namespace VexaRush.Game.RoomCodes;

/// <summary>
/// The room-code widget: a badge in the top-left corner with the room's six-character code; pressing it opens the
/// room-code modal. <see cref="OnShareClicked"/> opens it with the badge as init data, which shares at once.
/// </summary>
public sealed class RoomCodeBadgeWidget : VexaWidget
{
    public GameObject? root;
    public Label? codeLabel;
    public Button? button;
    public SystemsContainer? systems;
    private VexaReactiveNetworkingSystem? networking;
    private VexaModalNavigator? modalNavigator;

    public RoomCodeBadgeWidget() => widgetType = WidgetType.RoomCode;

    protected override void Awake()
    {
        if (button != null) button.OnClick += Open;
    }

    protected override void OnDestroy()
    {
        if (button != null) button.OnClick -= Open;
    }

    public override void SetVisible(bool visible) => root?.SetActive(visible);

    private void Open() => OnWidgetClicked();

    public void OnWidgetClicked() => Navigator?.ChangeState(LocalState.RoomCodeModal, null, TransitionType.IN_OUT);

    public void OnShareClicked() => Navigator?.ChangeState(LocalState.RoomCodeModal, this, TransitionType.IN_OUT);

    private VexaModalNavigator? Navigator => modalNavigator ??= (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaModalNavigator>();

    protected override void Update()
    {
        if (codeLabel == null) return;
        networking ??= (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaReactiveNetworkingSystem>();
        var code = networking?.LastConnectedRoomCode;
        codeLabel.Text = string.IsNullOrEmpty(code) ? "······" : code;
    }
}
