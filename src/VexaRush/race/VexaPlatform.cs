/*
 * Holds one platform's picture, collision box and collapse. Awake has to run before Configure,
 * because it replaces the box that Configure fills, and Start after it, because it fits the box to
 * the picture and picks the cracked sprite. From then on the platform stands still until
 * StartCollapsing, after which Update lowers it frame by frame. Transform, box and cached ground
 * height have to move together, since collisions use the box and landing tests use the ground.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Race;

public enum CollapseState
{
    Stable = 0,
    Collapsing = 1,
    Collapsed = 2,
}

/// <summary>
/// One course platform. Its position is the top-left corner of its picture, which is drawn
/// tiled to the platform's length; the collision box spans the length and lies
/// <see cref="groundOffset"/> inside the picture at the top and bottom. A collapsible platform
/// sinks once a runner first runs on it, and stays on the course, lowered, afterwards.
/// </summary>
public sealed class VexaPlatform : Component
{
    /// <summary>
    /// Marks the ground height as not read yet.
    /// </summary>
    private const float UNSET_GROUND = -3.4028235e38f;
    private const float SPIKE_Y = -0.2f;
    private const float SPIKE_END_MARGIN = 0.5f;
    private const float SHAKE_RANGE = 0.2f;

    /// <summary>Picture object copied for each decorative spike.</summary>
    public GameObject? spikeTemplate;
    public float CollapseDuration = 1.0f;
    public float CollapseAmount = 2.0f;
    public ISoundCue? collapseSound;
    public float groundOffset = 0.2f;
    public SystemsContainer? systems;

    public bool isCollapsable;
    public CollapseState collapseState = CollapseState.Stable;
    private Sprite? platformSprite;
    private Sprite? crackedSprite;
    private Sprite[] spikeSprites = Array.Empty<Sprite>();
    private SpriteRenderer? pictureRenderer;
    private AABB aabb = new();
    private float groundPosition = UNSET_GROUND;
    private float collapseTime;
    private float originalX;
    private float originalGroundPosition;

    public float Length { get; private set; }
    public List<GameObject> Spikes { get; private set; } = new();
    public Vector2 EndPosition => new(Transform.LocalPosition.X + Length, Transform.LocalPosition.Y);

    /// <summary>Top of the collision box: the ground runners stand on.</summary>
    public float GroundPosition
    {
        get
        {
            // The first read fixes the value and only StepCollapse renews it, so a read before
            // Start keeps the top the box had then.
            if (groundPosition == UNSET_GROUND) groundPosition = aabb.Top;
            return groundPosition;
        }
    }

    /// <summary>Seconds into the collapse; negative while the ground first rises to the runner's height.</summary>
    public float CollapseTime => collapseTime;

    public AABB GetAABB() => aabb;

    protected override void Awake()
    {
        aabb = new AABB();
        Spikes = new List<GameObject>();
        pictureRenderer = GetComponent<SpriteRenderer>();
        systems ??= SystemsContainer.For(Runtime);
    }

    /// <summary>
    /// SetPosition goes before SetLength, which keeps the left edge it finds.
    /// </summary>
    public void Configure(Transform parent, float x, float y, float length, bool isCollapsable, VexaSceneSkin skin)
    {
        Transform.SetParent(parent, keepWorld: false);
        SetPosition(x, y);
        SetSkin(skin);
        SetLength(length);
        this.isCollapsable = isCollapsable;
    }

    public void SetPosition(float x, float y)
    {
        Transform.LocalPosition = new Vector3(x, y, 0);
        aabb.Center.X = aabb.Extents.X + x;
        aabb.Center.Y = aabb.Extents.Y + y;
    }

    public void SetSkin(VexaSceneSkin skin)
    {
        platformSprite = skin.PlatformSprite;
        if (pictureRenderer != null && platformSprite != null) pictureRenderer.Sprite = platformSprite;
        crackedSprite = skin.CrackedSprite;
        spikeSprites = skin.SpikeSprites ?? Array.Empty<Sprite>();
    }

    public void SetLength(float length)
    {
        if (pictureRenderer != null) pictureRenderer.Size = new Vector2(length, pictureRenderer.Size.Y);
        Length = length;
        // Read before the extent changes, so the box grows to the right only: left 10 and length 6
        // give extent 3 and centre 13.
        float left = aabb.Left;
        aabb.Extents.X = length * 0.5f;
        aabb.Center.X = left + aabb.Extents.X;
    }

    protected override void Start()
    {
        if (platformSprite != null && pictureRenderer != null) pictureRenderer.Sprite = platformSprite;

        float pictureHeight = pictureRenderer?.Size.Y ?? 0f;
        // Read before the extent changes as well. A picture 1.4 high with its top at 0 and an
        // offset of 0.2 gives extent 0.5 and centre -0.7, a box from -0.2 down to -1.2.
        float top = aabb.Top;
        aabb.Extents.Y = pictureHeight * 0.5f - groundOffset;
        aabb.Center.Y = top - aabb.Extents.Y - groundOffset;

        if (spikeSprites.Length > 0) PlaceSpikes();

        // Comes last, so that the cracked picture replaces the plain one set above.
        if (isCollapsable && crackedSprite != null && pictureRenderer != null) pictureRenderer.Sprite = crackedSprite;
    }

    // Decoration only: the device's own random source, so spikes differ between devices.
    private void PlaceSpikes()
    {
        var random = Runtime.Random;
        // Next leaves out its upper bound: length 10 gives 4, so 0 to 3 spikes, and below length 6
        // there are none. Max keeps the bound from going negative, which Next rejects.
        int count = random.Next(0, Math.Max(0, (int)MathF.Floor(Length * 0.5f) - 1));
        for (int i = 0; i < count; i++)
        {
            float u = SPIKE_END_MARGIN + (float)random.NextDouble() * (Length - 2f * SPIKE_END_MARGIN);
            var spike = spikeTemplate != null ? Runtime.Instantiate(spikeTemplate, Transform) : GameObject.CreateChild("Spike");
            spike.Transform.LocalPosition = new Vector3(u, SPIKE_Y, 0);
            var renderer = spike.GetComponent<SpriteRenderer>();
            if (renderer != null) renderer.Sprite = spikeSprites[random.Next(spikeSprites.Length)];
            Spikes.Add(spike);
        }
    }

    /// <summary>Starts the collapse of a stable collapsible platform from the runner's bottom height.</summary>
    public void StartCollapsing(float startHeight)
    {
        // Later landings stop here, so sound, dust and timer start once.
        if (!isCollapsable || collapseState != CollapseState.Stable) return;
        collapseSound?.Play();
        collapseState = CollapseState.Collapsing;
        // Picks the time at which StepCollapse's formula yields startHeight, so the ground does
        // not jump. With duration 1, amount 2, ground 0 and startHeight 0.1, the time is -0.05 and
        // the ground 0 + 0.05 * 2 = 0.1. CollapseAmount must not be zero.
        collapseTime = -(CollapseDuration * (startHeight - GroundPosition) / CollapseAmount);
        // Each step works from these saved values, so shake offsets do not add up over the frames.
        originalX = Transform.LocalPosition.X;
        originalGroundPosition = GroundPosition;
        systems?.GetSystem<VexaPlatformDustParticleSystem>()?.PlayPlatformCollapseDustFX(this);
    }

    public void RunnerLanded(float startHeight) => StartCollapsing(startHeight);

    protected override void Update()
    {
        if (collapseState == CollapseState.Collapsing) StepCollapse(Runtime.Time.DeltaTime);
    }

    private void StepCollapse(float dt)
    {
        collapseTime += dt;
        float a = collapseTime / CollapseDuration;
        // The clamp ends the fall exactly CollapseAmount down, however long the last frame was.
        // Changing the state before the shake test leaves x back at originalX.
        if (a >= 1f)
        {
            collapseState = CollapseState.Collapsed;
            a = 1f;
        }
        float x = originalX;
        if (collapseState == CollapseState.Collapsing)
            x += (float)(Runtime.Random.NextDouble() * 2.0 - 1.0) * SHAKE_RANGE;
        float g = originalGroundPosition - a * CollapseAmount;
        // The box moves first and the cached ground is read back from it; without that,
        // GroundPosition would stay at the old height.
        aabb.Center.Y = g - aabb.Extents.Y;
        groundPosition = aabb.Top;
        Transform.LocalPosition = new Vector3(x, g, 0);
    }
}
