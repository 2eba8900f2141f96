/*
 * Builds the opening card as a still scene with small motions, then waits for a press to move on.
 * Build places the backdrop back to front by sorting layer (stars, sun, two rows of hills), then
 * the platforms, and last the components that do the work at run time. TitleCardText redraws the
 * words in design pixels whenever the runtime asks for screen drawing, centring them from measured
 * widths. TitleCardContinue polls input on each Update and loads NextScene once. The constants at
 * the top are shared between the drawing and the scene change.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Engine;

namespace VexaRush.Scenes;

/// <summary>The first thing a player sees: the name over a dusk sky with floating platforms.</summary>
public static class TitleCardScene
{
    /// <summary>
    /// These strings are centred from their measured width when drawn, so their wording can change
    /// without touching any position.
    /// </summary>
    public const string Title = "VexaRush";
    public const string Subtitle = "a party race for friends";
    public const string Hint = "press any key to race";
    /// <summary>The hint once the player has used a pad.</summary>
    public const string PadHint = "press A to race";
    /// <summary>Where a key press on the card leads: start-up, and from there the launchpad.</summary>
    public const string NextScene = VexaRush.Services.Startup.VexaLoadingScene.NAME;

    private static readonly Color PlatformColor = new(62, 44, 104);
    private static readonly Color PlatformEdge = new(34, 22, 62);
    private static readonly Color GrassColor = new(120, 214, 150);
    private static readonly Color CoinColor = new(255, 206, 84);

    public static void Build(Scene scene, LaunchOptions options)
    {
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(28, 30, 82);

        scene.CreateObject("Sky").AddComponent<SkyGradient>();
        AddStars(scene);
        AddSun(scene);
        AddHills(scene);

        // (x, y, width, bob phase): a loose staircase across the card, clear of the words.
        AddPlatform(scene, new Vector2(-6.3f, -2.2f), 3.0f, 0.0f, coins: 2);
        AddPlatform(scene, new Vector2(-2.7f, -1.7f), 1.8f, 0.3f, coins: 0);
        AddPlatform(scene, new Vector2(2.7f, -2.5f), 2.8f, 0.6f, coins: 3);
        AddPlatform(scene, new Vector2(6.6f, -1.4f), 2.2f, 0.15f, coins: 1);
        AddPlatform(scene, new Vector2(-7.4f, 3.7f), 1.6f, 0.45f, coins: 0);
        AddPlatform(scene, new Vector2(7.3f, 3.9f), 1.8f, 0.8f, coins: 0);

        scene.CreateObject("Title Text").AddComponent<TitleCardText>();
        scene.CreateObject("Continue").AddComponent<TitleCardContinue>();
        scene.CreateObject("ArtWarmUp").AddComponent<CharacterArtWarmUp>();
    }

    private static void AddStars(Scene scene)
    {
        var root = scene.CreateObject("Stars");
        // A fixed scatter (golden-ratio steps) so the card looks the same every time.
        for (int i = 0; i < 38; i++)
        {
            // The fraction of each product scatters the stars over 0 to 1. The two steps add up to
            // 1, so without the i % 3 term fy would be 1 - fx and the stars would line up on one
            // diagonal. For i = 2, fx is 1.236 % 1 = 0.236 and fy is (0.764 + 0.26) % 1 = 0.024.
            float fx = (i * 0.618034f) % 1f, fy = (i * 0.381966f + 0.13f * (i % 3)) % 1f;
            var star = root.CreateChild("Star");
            // Maps the fractions to x from -8.8 to 8.8 and y from 1.2 to 4.9, which keeps stars in
            // the upper part of the sky.
            star.Transform.LocalPosition = new Vector3(-8.8f + fx * 17.6f, 1.2f + fy * 3.7f, 0);
            var s = star.AddComponent<ShapeRenderer>();
            s.Shape = ShapeKind.Circle;
            // Size and alpha both follow i % 4, so bigger stars are also brighter: 0.035 at alpha
            // 90 up to 0.125 at alpha 210, within the range of a byte.
            float size = 0.035f + 0.03f * (i % 4);
            s.Size = new Vector2(size, size);
            s.Color = new Color(255, 246, 226, (byte)(90 + 40 * (i % 4)));
            s.SortingLayer = -900;
        }
    }

    private static void AddSun(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        // The glow children keep their default local position, so moving this one object moves the
        // whole sun.
        sun.Transform.Position = new Vector3(0.6f, -3.5f, 0);
        // Runs from the widest disc to the core. Sizes are 5.7, 4.8, 3.9 and 3.0, with alphas 14,
        // 24 and 34 for the three halos and an opaque core.
        for (int ring = 3; ring >= 0; ring--)
        {
            var glow = sun.CreateChild("Glow");
            var s = glow.AddComponent<ShapeRenderer>();
            s.Shape = ShapeKind.Circle;
            float size = 3.0f + ring * 0.9f;
            s.Size = new Vector2(size, size);
            s.Color = ring == 0 ? new Color(255, 214, 160) : new Color(255, 190, 140, (byte)(44 - ring * 10));
            s.SortingLayer = -800;
            // Gives the widest halo order 0 and the core order 3, so the core is drawn over its
            // halos within the shared layer.
            s.SortingOrder = 3 - ring;
        }
    }

    private static void AddHills(Scene scene)
    {
        var root = scene.CreateObject("Hills");
        // Two rows of soft hills; the nearer row is darker.
        for (int row = 0; row < 2; row++)
        {
            var color = row == 0 ? new Color(150, 82, 120) : new Color(88, 48, 100);
            float y = row == 0 ? -5.2f : -6.3f;
            for (int i = 0; i < 7; i++)
            {
                var hill = root.CreateChild("Hill");
                // The remainder is taken before the 0.6 is applied, so sizes lie between 4.2 and
                // 6.6. Since 37 % 5 is 2, the first row steps through remainders 0, 2, 4, 1, 3, 0,
                // 2 and neighbours never match in size.
                float size = 4.2f + (i * 37 + row * 11) % 5 * 0.6f;
                // Hills stand 3.3 apart, and the second row is shifted by 1.5, a little under half
                // a step, so its hills fill the gaps of the first.
                hill.Transform.LocalPosition = new Vector3(-9.6f + i * 3.3f + row * 1.5f, y, 0);
                var s = hill.AddComponent<ShapeRenderer>();
                s.Shape = ShapeKind.Circle;
                s.Size = new Vector2(size, size);
                s.Color = color;
                // The darker row gets -699 against -700 and so covers the row behind it.
                s.SortingLayer = -700 + row;
            }
        }
    }

    /// <summary>
    /// The grass and coins are children of the platform, so the motion added to the platform
    /// carries them along. Every offset below is relative to the centre of the body.
    /// </summary>
    private static void AddPlatform(Scene scene, Vector2 at, float width, float phase, int coins)
    {
        var platform = scene.CreateObject("Platform");
        platform.Transform.Position = new Vector3(at.X, at.Y, 0);
        var bob = platform.AddComponent<FloatMotion>();
        bob.Phase = phase;
        // A larger phase also means a slower bob (0.3 gives 4.2, 0.8 gives 5.2), so the platforms
        // drift out of step instead of moving as one.
        bob.Period = 3.6f + phase * 2f;

        var body = platform.AddComponent<ShapeRenderer>();
        body.Size = new Vector2(width, 0.55f);
        body.CornerRadius = 0.18f;
        body.Color = PlatformColor;
        body.OutlineColor = PlatformEdge;
        body.OutlineWidth = 0.05f;

        var grass = platform.CreateChild("Grass");
        // The body reaches 0.275 above its centre and the grass spans 0.12 to 0.28, so the strip
        // caps the top edge. It is 0.08 narrower, which leaves 0.04 of body at each end.
        grass.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var top = grass.AddComponent<ShapeRenderer>();
        top.Size = new Vector2(width - 0.08f, 0.16f);
        top.CornerRadius = 0.08f;
        top.Color = GrassColor;
        top.SortingOrder = 1;

        for (int i = 0; i < coins; i++)
        {
            var coin = platform.CreateChild("Coin");
            // Centres the coins at 0.6 spacing: three give -0.6, 0, 0.6 and two give -0.3, 0.3.
            // The float divisor matters, because integer division would push an even count off
            // centre.
            float x = (i - (coins - 1) / 2f) * 0.6f;
            coin.Transform.LocalPosition = new Vector3(x, 0.75f, 0);
            var c = coin.AddComponent<ShapeRenderer>();
            c.Shape = ShapeKind.Circle;
            c.Size = new Vector2(0.3f, 0.3f);
            c.Color = CoinColor;
            c.OutlineColor = new Color(196, 120, 40);
            c.OutlineWidth = 0.04f;
            c.SortingOrder = 2;
            var spin = coin.AddComponent<FloatMotion>();
            spin.Amplitude = new Vector2(0, 0.08f);
            spin.Period = 1.6f;
            // Each coin starts at a different phase, so a row of coins ripples.
            spin.Phase = i * 0.25f;
        }
    }

    /// <summary>The card's words, drawn in design pixels over the world.</summary>
    private sealed class TitleCardText : Component, IScreenSpaceDrawer
    {
        private static readonly Color TitleColor = new(255, 222, 110);
        private static readonly Color TitleOutline = new(44, 22, 70);
        private static readonly Color SubtitleColor = new(255, 244, 236);

        public int ScreenOrder => 0;

        public void EmitScreen(Runtime runtime, DrawList list)
        {
            var screen = runtime.Screen;
            float cx = screen.DesignWidth / 2f;
            var measure = runtime.TextMeasurer;

            var titleSize = measure.Measure(Title, 132f, TextFont.Bold);
            // A soft shadow under the title lifts it off the sky.
            list.Text(Title, new Vector2(cx - titleSize.X / 2 + 5, 172 + 7), 132f, new Color(20, 10, 40, 90), TextFont.Bold);
            // Drawn after the shadow, which sits 5 right and 7 down, so the title covers it.
            list.Text(Title, new Vector2(cx - titleSize.X / 2, 172), 132f, TitleColor, TextFont.Bold, TitleOutline);

            var subSize = measure.Measure(Subtitle, 34f, TextFont.Regular);
            // The vertical position comes from the measured title height, so the subtitle follows
            // if the title's font size changes.
            list.Text(Subtitle, new Vector2(cx - subSize.X / 2, 172 + titleSize.Y + 6), 34f, SubtitleColor, TextFont.Regular, new Color(44, 22, 70, 140));

            // The hint breathes so the card does not look frozen.
            float pulse = 0.5f + 0.5f * MathF.Sin(runtime.Time.Time * 3f);
            // The pulse stays between 0 and 1 and repeats about every 2.1 seconds (2π / 3), so the
            // colour swings fully between pale violet and white.
            var hintColor = Color.Lerp(new Color(214, 190, 238), Color.White, pulse);
            // Chosen anew on each draw, so the wording follows a switch between pad and keyboard.
            // The chosen text is the one measured below, as the two differ in width.
            var hint = runtime.Input.LastDevice == InputDeviceKind.Gamepad ? PadHint : Hint;
            var hintSize = measure.Measure(hint, 28f, TextFont.Bold);
            list.Text(hint, new Vector2(cx - hintSize.X / 2, 606), 28f, hintColor, TextFont.Bold, TitleOutline);

            // Which build this is, for a player's bug report: small in the lower right corner.
            var version = "v" + VexaRush.Services.Startup.AppVersion.Informational;
            var versionSize = measure.Measure(version, 20f, TextFont.Regular);
            // Subtracting the measured size keeps margins of 16 and 12 pixels however long the
            // version text is.
            list.Text(version, new Vector2(screen.DesignWidth - versionSize.X - 16, screen.DesignHeight - versionSize.Y - 12), 20f, SubtitleColor, TextFont.Regular, TitleOutline);
        }
    }
}

/// <summary>Leaves the title card for start-up on the first key press, click or touch.</summary>
public sealed class TitleCardContinue : Component
{
    /// <summary>
    /// Both value lists are read once and kept, so the per-frame scan does not rebuild them.
    /// </summary>
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();
    /// <summary>
    /// Set by the first accepted press and not cleared again, which limits the card to one scene
    /// load or one warning.
    /// </summary>
    private bool leaving;

    protected override void Update()
    {
        if (leaving || !AnyPress()) return;
        // An unregistered scene is logged and the card stays up, rather than asking for a load
        // that has no target.
        if (!Runtime.Scenes.IsRegistered(TitleCardScene.NextScene))
        {
            Runtime.Log.Warning($"The title card has nowhere to go: no scene \"{TitleCardScene.NextScene}\".");
            leaving = true;
            return;
        }
        // Set before the load, so a later Update on this component cannot ask for the scene a
        // second time.
        leaving = true;
        Runtime.Scenes.LoadScene(TitleCardScene.NextScene);
    }

    /// <summary>
    /// True if anything counts as a press in this frame. Pointer and typed text are tested first,
    /// since they need no scan. F3, F11 and the Alt keys do not count by themselves, nor does Enter
    /// while Alt is held, so Alt+Enter leaves the card showing.
    /// </summary>
    private bool AnyPress()
    {
        var input = Runtime.Input;
        if (input.PointerPressed || input.TypedText.Length > 0) return true;
        foreach (var k in Keys)
            if (k is not (Key.None or Key.F3 or Key.F11 or Key.LeftAlt or Key.RightAlt) && input.GetKeyDown(k) && !(k == Key.Enter && input.Alt)) return true;
        foreach (var b in PadButtons)
            if (b != PadButton.None && input.GetPadButtonDown(b)) return true;
        return false;
    }
}
