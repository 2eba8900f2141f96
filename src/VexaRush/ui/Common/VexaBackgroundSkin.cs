using VexaRush.Engine;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race;

namespace VexaRush.UI.Common;

/// <summary>
/// Puts the background of the room's course skin behind the camera (as the camera's child), replaces it when the
/// skin changes, and removes it when the room goes back to the launchpad.
/// </summary>
public sealed class VexaBackgroundSkin : PropsSystemView<VexaSceneSkinSystem, VexaSceneSkinProps>
{
    public GameObject? instantiated;
    public VexaSceneSkinSystem? skinSystem;
    /// <summary>The camera the background hangs under; this object's parent camera when unset.</summary>
    public Camera2D? mainCamera;
    private VexaNavigatorSystem? navigator;
    private bool created;
    // The screen seen last while enabled: a return to the launchpad that happened while this was disabled
    // (the end screen disables it until its exit) still removes the background.
    private States? lastScreen;

    protected override void Start()
    {
        systems ??= VexaRush.Core.SystemsContainer.For(Runtime);
        skinSystem ??= systems.GetSystem<VexaSceneSkinSystem>();
        created = true;
        if (skinSystem?.GetSkin() is { } skin) Apply(skin);
    }

    public void Apply(VexaSceneSkin? skin)
    {
        if (skin == null) return;
        ClearSkin();
        var camera = mainCamera ?? GetComponentInParent<Camera2D>(includeInactive: true);
        if (camera != null) instantiated = Hang(skin, camera);
    }

    /// <summary>The skin's parallax background, copied under <paramref name="camera"/>; null when the skin has none.</summary>
    public static GameObject? Hang(VexaSceneSkin skin, Camera2D camera)
    {
        if (skin.backgroundParallaxes == null) return null;
        var background = camera.Runtime!.Instantiate(skin.backgroundParallaxes, camera.Transform);
        background.Transform.LocalPosition = skin.backgroundParallaxes.Transform.LocalPosition;
        return background;
    }

    public void ClearSkin()
    {
        if (instantiated != null && !instantiated.IsDestroyed) Runtime.Destroy(instantiated);
        instantiated = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        navigator ??= systems?.GetSystem<VexaNavigatorSystem>();
        if (navigator == null) return;
        navigator.PropsUpdated += OnNavigationUpdated;
        var seen = lastScreen is { } screen ? new EnumProps<States>(screen) : new EnumProps<States>();
        OnNavigationUpdated(seen, navigator.Props);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (navigator != null) navigator.PropsUpdated -= OnNavigationUpdated;
    }

    public void OnNavigationUpdated(EnumProps<States> oldProps, EnumProps<States> newProps)
    {
        lastScreen = newProps.value;
        if (newProps.value == States.Home && oldProps.value != States.Home) ClearSkin();
        // A race drawn with the skin it had before the launchpad gets no skin-change notice: show it again.
        else if (oldProps.value == States.Home && newProps.value != States.Home && created && instantiated == null)
            Apply((skinSystem ??= propsSystem)?.GetSkin());
    }

    protected override void OnPropsUpdated(VexaSceneSkinProps oldProps, VexaSceneSkinProps newProps)
    {
        if (!created || oldProps.SkinIndex == newProps.SkinIndex) return;
        skinSystem ??= propsSystem;
        Apply(skinSystem?.GetSkin());
    }
}
