/*
 * Runs the character selection from opening to leaving. Setup happens once, on the first enable:
 * figures get their ids and palettes, toggles their colour index. Enter then shows the view and
 * restores the local player's recorded colour and character; while the view is visible, Update
 * follows the scroll list and moves the focus. The fields current and skinIndex hold the pending
 * choice, which confirming stores and passes on, while going back reports the recorded one. Both
 * buttons end in HandleLeave, which closes the modal and, when due, opens the next guidance step.
 */
using System.Collections;
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Tweening;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Onboarding;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Services.Config;
using VexaRush.UI.Common;
using VexaRush.UI.Figures;

namespace VexaRush.Game.CharacterSelect;

/// <summary>
/// The character selection (<see cref="LocalState.CharacterSelect"/> on the launchpad's modal navigator): a snapping
/// row of character figures with the focused one enlarged, eight colour toggles that recolour every figure, and
/// done and back buttons. Done stores the choice and hands it to the launchpad (which sends "CharacterUpdated");
/// back changes nothing. During the first-run guidance the buttons stay locked until the player tries another
/// character or colour.
/// </summary>
public class VexaCharacterSelectState : Component, IState<LocalState>
{
    public const string VIEWED_CHARACTER_SCREEN_EVENT = "Viewed Character Screen";
    public const string SELECTED_CHARACTER_PROPERTY = "selectedCharacter";
    public const string SELECTED_COLOR_PROPERTY = "selectedColor";
    public const float ONBOARDING_HINT_DELAY = 5f;

    /// <summary>What the launchpad hands the modal when it opens it.</summary>
    public struct InitData
    {
        public Action? onLeaveClicked;
        public Action<string, int>? characterSkinConfirmed;
    }

    public SystemsContainer? systems;
    public Label? characterNameText;
    public GameObject? colorTogglesParent;
    public VexaUICharacterSwapper[] characterSwappers = Array.Empty<VexaUICharacterSwapper>();
    public string[] charactersOrder = Array.Empty<string>();
    public GameObject? rootViewObject;
    public SnapScrollList? scrollView;
    public Button? backButton;
    public Button? doneButton;
    public ISoundCue? characterChangedSound;
    public ISoundCue? colourChangedSound;
    public UIRect? focusedItemContainer;
    public Vector3 focusedItemScale = new(2, 2, 0);
    public float focusedItemScaleSpeed = 0.1f;

    /// <summary>
    /// Null until the first panel gets the focus; after that it moves from figure to figure and
    /// survives closing the modal.
    /// </summary>
    private VexaUICharacterSwapper? current;
    private VexaCharacterDataSystem? characterDataSystem;
    private VexaRunnerPropsSystem? runPropsSystem;
    private VexaReactiveNetworkingSystem? networkingSystem;
    private ModalNavigatorSystem<LocalState>? modalNavigator;
    private ModalNavigatorSystem<OnboardingState>? onboardingNavigator;
    private ICharacterOnboarding? onboarding;
    private IRaceAnalytics? analytics;
    /// <summary>
    /// A toggle's position in this list is its colour index, the same number that goes to
    /// GetPalette and into the player prefs.
    /// </summary>
    private readonly List<VexaUIToggle> colorToggles = new();
    /// <summary>
    /// Index of the pending colour; -1 when the modal was entered without a record and no toggle
    /// has changed it since.
    /// </summary>
    private int skinIndex = -1;
    /// <summary>
    /// Replaced on each Enter, and null after wrong data, in which case the buttons still close the
    /// modal but call nobody back.
    /// </summary>
    private InitData? initData;
    private bool initialised;
    private Routine? onboardingRoutine;
    /// <summary>Where each figure's picture came from, to put it back when it loses focus.</summary>
    private readonly Dictionary<VexaUICharacterSwapper, (UIRect part, UIRect home)> focusParts = new();

    public VexaUICharacterSwapper? Current => current;
    public int SkinIndex => skinIndex;
    public IReadOnlyList<VexaUIToggle> ColorToggles => colorToggles;

    public LocalState GetState() => LocalState.CharacterSelect;

    protected override void Awake()
    {
        FindSystems();
        if (doneButton != null) doneButton.OnClick += OnConfirmClicked;
        if (backButton != null) backButton.OnClick += OnBackClicked;
    }

    /// <summary>Looks up what is not found yet: the modal may wake before its scene's systems have all started.</summary>
    private void FindSystems()
    {
        systems ??= SystemsContainer.For(Runtime);
        characterDataSystem ??= systems.GetSystem<VexaCharacterDataSystem>();
        runPropsSystem ??= systems.GetSystem<VexaRunnerPropsSystem>();
        networkingSystem ??= systems.GetSystem<VexaReactiveNetworkingSystem>();
        modalNavigator ??= systems.GetSystem<ModalNavigatorSystem<LocalState>>();
        onboardingNavigator ??= systems.GetSystem<ModalNavigatorSystem<OnboardingState>>();
        onboarding ??= RaceServices.Find<ICharacterOnboarding>(systems);
        analytics ??= RaceServices.Find<IRaceAnalytics>(systems);
    }

    protected override void OnDestroy()
    {
        if (doneButton != null) doneButton.OnClick -= OnConfirmClicked;
        if (backButton != null) backButton.OnClick -= OnBackClicked;
    }

    protected override void OnEnable()
    {
        // A second pass would append the toggles again and give them a second handler: with eight
        // toggles, those would report indices 8 to 15.
        if (initialised) return;
        initialised = true;
        for (int i = 0; i < characterSwappers.Length && i < charactersOrder.Length; i++)
            characterSwappers[i].Init(charactersOrder[i], characterDataSystem?.GetPalette(charactersOrder[i], 0));
        if (colorTogglesParent != null)
        {
            foreach (var toggle in NavigatorUtility.GetComponentsInImmediateChildren<VexaUIToggle>(colorTogglesParent))
            {
                // Copied per toggle so that its handler keeps its own number; reading Count inside
                // the lambda would give the final count to each of them.
                int index = colorToggles.Count;
                toggle.OnToggled += selected => { if (selected) OnColorToggleChanges(index); };
                colorToggles.Add(toggle);
            }
        }
        OnColorToggleChanges(0);
    }

    public Routine Enter(object? data) => new(EnterRoutine(data));

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine(object? data)
    {
        FindSystems();
        if (data is InitData init) initData = init;
        else
        {
            Runtime.Log.Error("Invalid state initialization data for vexa character select state. ");
            initData = null;
        }
        rootViewObject?.SetActive(true);
        yield return null;

        var record = LocalRecord();
        // Set directly, because the toggle below is skipped when it is already on and then reports
        // nothing.
        skinIndex = record?.SkinIndex ?? -1;
        if (skinIndex != -1 && skinIndex < colorToggles.Count && !colorToggles[skinIndex].IsSelected())
            colorToggles[skinIndex].SetSelected(true);
        if (!string.IsNullOrEmpty(record?.CharacterId))
        {
            int panel = Array.IndexOf(charactersOrder, record!.CharacterId);
            // IndexOf gives -1 for an id missing from the row, so an unknown character opens on
            // the first panel.
            scrollView?.JumpTo(Math.Max(0, panel));
        }
        HandleOnboarding();
    }

    private IEnumerator ExitRoutine()
    {
        // Hides the view and leaves the component enabled, so current, skinIndex and the focused
        // figure's place stay as they are until the next Enter.
        rootViewObject?.SetActive(false);
        yield break;
    }

    private VexaRunnerProps? LocalRecord()
    {
        var local = networkingSystem?.LocalUser ?? runPropsSystem?.users.FirstOrDefault(u => u.IsLocalUser);
        return local != null && runPropsSystem != null && runPropsSystem.HasProps(local) ? runPropsSystem[local] : null;
    }

    protected override void Update()
    {
        if (rootViewObject == null || rootViewObject.ActiveInHierarchy) UpdateFocusedPanel();
    }

    /// <summary>Moves the focus to the panel nearest the list's middle, enlarging its figure.</summary>
    public void UpdateFocusedPanel()
    {
        var panel = scrollView?.NearestPanel();
        var figure = panel == null ? null : FigureOf(panel);
        // Runs on each update, so an unchanged focus has to end here, or the sound and tweens
        // would start again every time.
        if (figure == null || figure == current) return;
        var tweens = Runtime.Tweens();
        // No previous figure means the very first focus, which plays no sound and does not count
        // as the player trying a character.
        if (current != null)
        {
            current.SetSelected(false);
            if (focusParts.TryGetValue(current, out var back))
            {
                // The entry in focusParts is kept after the figure returns: its home panel is
                // unchanged, and PanelOf goes on answering from it.
                back.part.Transform.SetParent(back.home.Transform, false);
                back.part.AnchoredPosition = Vector2.Zero;
                tweens.Play(back.part.TweenScale(Vector2.One, focusedItemScaleSpeed));
            }
            StopOnboardingTimer();
            characterChangedSound?.Play();
        }
        current = figure;
        if (focusedItemContainer != null && panel!.Transform.Children.Count > 0 && panel.Transform.Children[0].GameObject.GetComponent<UIRect>() is { } part)
        {
            // Recorded before the move, since afterwards climbing from the figure no longer leads
            // to its panel.
            focusParts[figure] = (part, panel);
            part.Transform.SetParent(focusedItemContainer.Transform, false);
            part.AnchoredPosition = Vector2.Zero;
            tweens.Play(part.TweenScale(new Vector2(focusedItemScale.X, focusedItemScale.Y), focusedItemScaleSpeed));
        }
        figure.SetSelected(true);
        if (characterDataSystem?.GetCharacterSkin(figure.CharacterId) is { } skin && characterNameText != null)
            characterNameText.Text = skin.Name;
    }

    private VexaUICharacterSwapper? FigureOf(UIRect panel)
    {
        // Compares home panels instead of looking at the panel's children, because the focused
        // panel has lost its figure to the focus container.
        foreach (var s in characterSwappers)
            if (PanelOf(s) == panel.Transform) return s;
        return null;
    }

    /// <summary>The list panel a figure belongs to, also while its picture sits in the focus container.</summary>
    private Transform? PanelOf(VexaUICharacterSwapper figure)
    {
        if (focusParts.TryGetValue(figure, out var p)) return p.home.Transform;
        var content = scrollView?.content?.Transform;
        // Climbs to the ancestor directly under the content: from Figure to its Panel, whose
        // parent is the content, so the Panel is returned.
        for (var t = figure.Transform; t != null; t = t.Parent)
            if (t.Parent == content) return t;
        return null;
    }

    public void OnColorToggleChanges(int index)
    {
        // Setup and a return to the first colour both arrive with index 0, and neither releases
        // the guidance.
        if (index != 0) StopOnboardingTimer();
        colourChangedSound?.Play();
        skinIndex = index;
        // Recolours the whole row and not just the focused figure, so the choice stays visible
        // while scrolling.
        for (int i = 0; i < characterSwappers.Length && i < charactersOrder.Length; i++)
            characterSwappers[i].SetColorPalette(characterDataSystem?.GetPalette(charactersOrder[i], index));
    }

    public void OnConfirmClicked()
    {
        string id = current?.CharacterId ?? VexaCharacterDataSystem.DEFAULT_CHARACTER_ID;
        var prefs = VexaPlayerPrefs.For(Runtime);
        prefs.LocalPlayerCharacterId = id;
        prefs.LocalPlayerCharacterPalette = skinIndex;
        // Comes before HandleLeave, so the receiver has the choice before it hears that the player
        // is leaving.
        initData?.characterSkinConfirmed?.Invoke(id, skinIndex);
        HandleLeave(true);
    }

    public void OnBackClicked()
    {
        HandleLeave(false);
        var recorded = LocalRecord()?.CharacterId;
        // A focused figure that is not the recorded one drops its selected state; without a record
        // that goes for whichever character is in focus.
        if (current != null && current.CharacterId != recorded) current.SetSelected(false);
    }

    public void HandleLeave(bool wasConfirm)
    {
        initData?.onLeaveClicked?.Invoke();
        var record = LocalRecord();
        string? character = wasConfirm ? current?.CharacterId : record?.CharacterId;
        // The ?? belongs to the last branch alone: confirming gives skinIndex as it is, going back
        // gives the record's colour or -1.
        int colour = wasConfirm ? skinIndex : record?.SkinIndex ?? -1;
        // A tracking error is logged and swallowed so that it can't keep the modal open.
        try
        {
            analytics?.TrackScreenView(VIEWED_CHARACTER_SCREEN_EVENT, new Dictionary<string, object?>
            {
                [SELECTED_CHARACTER_PROPERTY] = character,
                [SELECTED_COLOR_PROPERTY] = Enum.IsDefined(typeof(CharacterSkin.PalletColors), colour) ? ((CharacterSkin.PalletColors)colour).ToString() : colour.ToString(),
            });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
        modalNavigator?.ChangeState(LocalState.None);
        // CompleteCharacterOnboarding sets this flag, so leaving after the first-run choice leads
        // into the gameplay step.
        if (onboarding?.IsGameplayOnboardingActive == true) onboardingNavigator?.ChangeState(OnboardingState.GameplayModal);
    }

    public void HandleOnboarding()
    {
        if (onboarding?.IsCharacterOnboardingActive != true) return;
        onboardingNavigator?.ChangeState(OnboardingState.None);
        SetButtonsInteractable(false);
        // Entering again before the hint appeared would otherwise leave two timers running.
        StopRoutine(onboardingRoutine);
        onboardingRoutine = StartRoutine(ShowSwipeCharacterOnboarding());
    }

    public Routine ShowSwipeCharacterOnboarding() => new(SwipeHint());

    private IEnumerator SwipeHint()
    {
        yield return new WaitForSeconds(ONBOARDING_HINT_DELAY);
        onboardingNavigator?.ChangeState(OnboardingState.CharacterModal);
        // With one character in one colour there is nothing to try: the hint is all this step can ask.
        if (charactersOrder.Length <= 1 && colorToggles.Count <= 1) CompleteCharacterOnboarding();
    }

    public void StopOnboardingTimer()
    {
        // CompleteCharacterOnboarding clears this flag, so the first change does the work and
        // later ones return here.
        if (onboarding?.IsCharacterOnboardingActive != true) return;
        StopRoutine(onboardingRoutine);
        onboardingRoutine = null;
        onboardingNavigator?.ChangeState(OnboardingState.None);
        CompleteCharacterOnboarding();
    }

    private void CompleteCharacterOnboarding()
    {
        // Unlocked before the null check, so the buttons come back even without an onboarding
        // service.
        SetButtonsInteractable(true);
        if (onboarding == null) return;
        onboarding.IsCharacterOnboardingActive = false;
        onboarding.IsGameplayOnboardingActive = true;
    }

    private void SetButtonsInteractable(bool interactable)
    {
        if (backButton != null) backButton.Interactable = interactable;
        if (doneButton != null) doneButton.Interactable = interactable;
    }
}
