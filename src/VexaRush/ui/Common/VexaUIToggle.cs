/*
 * Keeps one selection among the toggles that share a parent, with no group object: each toggle
 * holds a list of the others and calls SetSelected on them directly. A click, ToggleSelected and
 * startSelected all go through SetSelected, which updates the flag, the animator and the
 * listeners. Until some toggle is selected, a group has none.
 */
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.UI;
using VexaRush.Nav;

namespace VexaRush.UI.Common;

/// <summary>
/// An animated toggle button that behaves as a radio button among the toggles under the same
/// parent: selecting one deselects the others, and a group never ends up with none selected.
/// </summary>
public sealed class VexaUIToggle : Component
{
    public const string IS_SELECTED_BOOL = "IsSelected";

    public Action<bool>? OnToggled;
    public bool startSelected;
    private AnimationController? animator;
    private Button? button;
    private bool isSelected;
    private List<VexaUIToggle>? siblingToggles;
    private Action? clickHandler;

    public IReadOnlyList<VexaUIToggle>? SiblingToggles => siblingToggles;

    protected override void Awake()
    {
        animator = GetComponent<AnimationController>();
        button = GetComponent<Button>();
        if (button != null)
        {
            clickHandler = () => SetSelected(!isSelected);
            button.OnClick += clickHandler;
        }
        var parent = Transform.Parent;
        if (parent != null)
        {
            // The list is taken once, so a toggle added to the parent later is not in it. A lone
            // toggle gets an empty list.
            var all = NavigatorUtility.GetComponentsInImmediateChildren<VexaUIToggle>(parent.GameObject);
            if (all.Count > 0) siblingToggles = all.Where(t => t != this).ToList();
        }
    }

    protected override void OnEnable() => animator?.SetBool(IS_SELECTED_BOOL, isSelected);

    protected override void Start()
    {
        if (startSelected) SetSelected(true);
    }

    protected override void OnDestroy()
    {
        if (button != null && clickHandler != null) button.OnClick -= clickHandler;
    }

    public void SetSelected(bool selected)
    {
        if (selected == isSelected) return;
        // Turning off the last selected toggle is refused. With an empty list a selected toggle
        // therefore stays on; with a null list it can be turned off.
        if (!selected && siblingToggles != null && !siblingToggles.Any(t => t.isSelected)) return;
        // Set before the siblings are told: their own SetSelected(false) passes the check above
        // because it finds this one selected.
        isSelected = selected;
        animator?.SetBool(IS_SELECTED_BOOL, selected);
        OnToggled?.Invoke(selected);
        if (selected && siblingToggles != null)
            foreach (var t in siblingToggles) t.SetSelected(false);
    }

    public void ToggleSelected() => SetSelected(!isSelected);

    public bool IsSelected() => isSelected;

    /// <summary>Enables or disables the button; the toggle keeps its state.</summary>
    public void SetEnabled(bool enabled)
    {
        if (button != null) button.Enabled = enabled;
    }
}
