using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.Nav;

namespace VexaRush.Scenes;

/// <summary>
/// The character selection sandbox: the selection modal over the dusk sky, opened on the device's own modal
/// navigator with the catalogue, the launch seed (a number) choosing the colour it opens in. Done and back reopen
/// it, so that it can be tried again and again. For development, not part of the game.
/// </summary>
public static class CharacterSelectSandboxScene
{
    public static void Build(Scene scene, LaunchOptions options)
    {
        var runtime = scene.Runtime;
        var sky = scene.CreateObject("Sky").AddComponent<SkyGradient>();
        sky.Top = new Color(34, 40, 96);
        sky.Bottom = new Color(240, 150, 120);
        scene.CreateObject("Camera").AddComponent<Camera2D>();

        var root = scene.CreateObject("Systems");
        var characters = root.CreateChild("Characters").AddComponent<VexaCharacterDataSystem>();
        characters.skins = GameScene.CreateCharacters();
        var navigator = root.CreateChild("ModalNavigator").AddComponent<ModalNavigatorSystem<LocalState>>();
        var systems = SystemsContainer.For(runtime);
        SystemsInitializer.Create(root, systems, new Component?[] { characters, navigator });

        var canvas = UIFactory.CreateCanvas(scene, "Canvas", 20);
        var state = VexaCharacterSelectBuilder.Build(canvas, systems, characters.skins);
        var init = new VexaCharacterSelectState.InitData();
        init.onLeaveClicked = () => runtime.Routines.Start(Reopen(navigator, init), state);
        navigator.Init(new Dictionary<LocalState, IState<LocalState>?> { [LocalState.None] = null, [LocalState.CharacterSelect] = state });
        navigator.ChangeState(LocalState.CharacterSelect, init);
        if (int.TryParse(options.Seed, out int palette)) runtime.Routines.Start(PickColour(state, palette), state);
    }

    private static System.Collections.IEnumerator Reopen(ModalNavigatorSystem<LocalState> navigator, VexaCharacterSelectState.InitData init)
    {
        yield return new WaitForSeconds(0.6f);
        navigator.ChangeState(LocalState.CharacterSelect, init);
    }

    private static System.Collections.IEnumerator PickColour(VexaCharacterSelectState state, int palette)
    {
        yield return null;
        yield return null;
        if (palette >= 0 && palette < state.ColorToggles.Count) state.ColorToggles[palette].SetSelected(true);
        if (palette >= 10) state.scrollView?.JumpTo(palette / 10);
        if (palette >= 10 && palette % 10 < state.ColorToggles.Count) state.ColorToggles[palette % 10].SetSelected(true);
    }
}
