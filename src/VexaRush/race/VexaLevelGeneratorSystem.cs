/*
 * Lays out a course from a seed: SpawnLevel places a first platform, appends platforms with drawn
 * gap, height and length until they add up to COURSE_LENGTH, then adds the final platform with
 * finish line and capsule. The layout draws come from one PRNG in a fixed order, so adding,
 * removing or moving a draw changes the rest of the course for a given seed. The platforms list
 * keeps spawn order, which the query methods take as course order. SpawnLevel only appends, so
 * CleanupLevel has to run before another course is built.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Race;

/// <summary>
/// Builds the race course from a seed string, identically on every device, and answers the
/// course's geometric questions. The generator's object stands at the world origin, so course
/// coordinates are world coordinates.
/// </summary>
public sealed partial class VexaLevelGeneratorSystem : Component, ISystem
{
    public const float COURSE_LENGTH = 280.0f;
    public const float COLLAPSABLE_RAISE = 2.0f;
    /// <summary>
    /// Added to a platform's right edge; being negative, it lets a bot jump early: on a platform
    /// ending at x = 30, from 29.8.
    /// </summary>
    public const float BOT_JUMP_TOLERANCE = -0.2f;
    /// <summary>
    /// The largest finite float, given as the finish of an empty course, so that no finite x lies
    /// beyond it.
    /// </summary>
    public const float NO_FINISH = 3.4028235e38f;

    public SystemsContainer systems { get; set; } = null!;
    public VexaPlatform? platformTemplate;
    public VexaCapsule? capsuleTemplate;
    public VexaPowerUpBox? powerUpBoxTemplate;
    public GameObject? finishLineTemplate;
    public LevelGenerationSettings genSettings = new();

    private PRNG? rng;
    private readonly List<VexaPlatform> platforms = new();
    private readonly List<VexaPowerUpBox> powerUpBoxes = new();
    private VexaCapsule? capsule;

    /// <summary>The generator of the current course; null when there is none.</summary>
    public PRNG? Rng => rng;
    public IReadOnlyList<VexaPowerUpBox> PowerUpBoxes => powerUpBoxes;
    /// <summary>The finish-line object of the current course; null when there is none.</summary>
    public GameObject? FinishLine { get; private set; }

    /// <summary>
    /// Invalid arguments or settings are logged and leave the current course untouched, since both
    /// checks come before the first change.
    /// </summary>
    public void SpawnLevel(string? seed, VexaSceneSkin? skin)
    {
        if (string.IsNullOrEmpty(seed) || skin == null)
        {
            Runtime.Log.Error(string.Format("Failed to Start level Generation, Arguments invalid Seed: {0} Skin: {1}", seed, skin));
            return;
        }
        var s = genSettings;
        // Settings whose platforms and gaps can add up to no length (an unset settings object) would never reach the course length.
        if (MathF.Min(s.MinGap, s.MaxGap) + MathF.Min(s.MinLength, s.MaxLength) <= 0f)
        {
            Runtime.Log.Error($"Failed to Start level Generation, settings give no course length: gap {s.MinGap}..{s.MaxGap}, length {s.MinLength}..{s.MaxLength}");
            return;
        }
        rng = new PRNG(seed);

        SpawnPlatform(s.FirstPlatformPosition.X, s.FirstPlatformPosition.Y, s.FirstPlatformLength, skin, false);

        float sum = 0f;
        VexaPlatform last;
        do
        {
            var end = platforms[^1].EndPosition;
            // Heights are drawn from a window around the last platform's y, cut to MinY..MaxY.
            // With that y at 1, differences -2..1.5 and bounds -3..2, the window is -1..2.
            float low = MathF.Max(s.MinY, end.Y + s.MinHeightDiff);
            float high = MathF.Min(s.MaxY, end.Y + s.MaxHeightDiff);

            bool collapsable = false;
            // Early platforms skip the draw altogether, so changing MinBeforeCollapsable also
            // shifts the numbers that later platforms get.
            if (platforms.Count > s.MinBeforeCollapsable)
            {
                float d1 = rng.Float();
                collapsable = d1 < s.CollapsableChance;
                // Only the low bound rises, so a window of -1..2 narrows to 1..2.
                if (collapsable) low += COLLAPSABLE_RAISE;
            }
            float gap = rng.Range(s.MinGap, s.MaxGap);
            float y = rng.Range(low, high);
            float length = rng.Range(s.MinLength, s.MaxLength);
            last = SpawnPlatform(end.X + gap, y, length, skin, collapsable);

            bool withBox;
            // Count already includes the platform just spawned and the first one. A guarantee of 3
            // therefore puts a box on the third platform, even a collapsible one, without a chance
            // draw; other collapsible platforms get no box and draw nothing here.
            if (platforms.Count == s.PowerUpBoxGuarantee) withBox = true;
            else if (!collapsable) withBox = rng.Float() < s.PowerUpBoxChance;
            else withBox = false;
            if (withBox) SpawnMysteryBox(last);

            // The first platform is not counted, and the test follows the append, so the sum may
            // overshoot: from 275, a step of 12 ends the loop at 287.
            float step = gap + length;
            sum += step;
        }
        while (sum < COURSE_LENGTH);

        // The final platform uses settings only, no draws, and must be the last one added, because
        // GetActualFinishPos reads the end of the list.
        var lastEnd = last.EndPosition;
        var final = SpawnPlatform(lastEnd.X + s.FinalPlatformGap, s.FinalPlatformY, s.FinalPlatformLength, skin, false);

        if (finishLineTemplate != null)
        {
            FinishLine = Runtime.Instantiate(finishLineTemplate, final.Transform);
            FinishLine.Transform.LocalPosition = new Vector3(s.FinalPlatformFinishLength, s.FinishLineInset, 0);
            var picture = FinishLine.GetComponent<SpriteRenderer>();
            if (picture != null && skin.FinishLineSprite != null) picture.Sprite = skin.FinishLineSprite;
        }

        if (capsuleTemplate != null)
        {
            capsule = Runtime.Instantiate(capsuleTemplate, final.Transform);
            capsule.Transform.LocalPosition = new Vector3(s.FinalPlatformFinishLength + s.InitialCapsuleSpace, s.CapsuleInset, 0);
            capsule.Open();
        }
    }

    public VexaPlatform SpawnPlatform(float x, float y, float length, VexaSceneSkin skin, bool collapsable)
    {
        var template = platformTemplate ?? throw new InvalidOperationException("The level generator has no platform template.");
        var platform = Runtime.Instantiate(template, Transform);
        platform.Configure(Transform, x, y, length, collapsable, skin);
        platforms.Add(platform);
        return platform;
    }

    /// <summary>
    /// Needs the generator of a course being built; rng is null before SpawnLevel and after
    /// CleanupLevel.
    /// </summary>
    public void SpawnMysteryBox(VexaPlatform platform)
    {
        var s = genSettings;
        var p = platform.Transform.LocalPosition;
        float min = p.X + s.PowerUpBoxMargin;
        float max = (p.X + platform.Length) - s.PowerUpBoxMargin;
        // Drawn before the template check, so a device without a box template uses up the same
        // number and builds the same platforms. A platform at x = 10 with length 8 and margin 1
        // gives 11..17.
        float bx = rng!.Range(min, max);
        if (powerUpBoxTemplate == null) return;
        var box = Runtime.Instantiate(powerUpBoxTemplate, Transform);
        box.Position = new Vector2(bx, p.Y - s.PowerUpBoxInset);
        powerUpBoxes.Add(box);
    }

    /// <summary>
    /// Also works when no course was built. GetAllPlatforms hands out the list itself, so a caller
    /// still holding it sees it emptied here.
    /// </summary>
    public void CleanupLevel()
    {
        rng = null;
        if (capsule != null)
        {
            Runtime.Destroy(capsule.GameObject);
            capsule = null;
        }
        foreach (var box in powerUpBoxes) Runtime.Destroy(box.GameObject);
        powerUpBoxes.Clear();
        foreach (var platform in platforms) Runtime.Destroy(platform.GameObject);
        platforms.Clear();
        FinishLine = null;
    }
}
