/*
 * Keeps two pools of dust effects, one for runners and one for platforms, which Start fills ahead.
 * Each play method gets an idle effect from Take, places and tints it, then restarts it with Play.
 * An effect turns idle by itself when its lifetime is over, so nothing has to be handed back.
 * World positions are written to LocalPosition, so this object has to stand at the world origin.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Race;

/// <summary>
/// Plays the dust of landing runners and of collapsing platforms, tinted with the course's
/// colours. Finished puffs are kept and played again, and a few are made before the race, so a
/// running race makes no new objects.
/// </summary>
public sealed class VexaPlatformDustParticleSystem : Component, ISystem
{
    /// <summary>
    /// Collapse dust appears at this height whatever the platform's own y is.
    /// </summary>
    private const float PLATFORM_DUST_Y = -3f;

    public SystemsContainer systems { get; set; } = null!;
    public bool runnerDustEnabled = true;
    public GameObject? runnerDustTemplate;
    public bool platformDustEnabled = true;
    public GameObject? platformDustTemplate;
    public Color runnerDustColor = Color.White;
    public Color platformDustColor = Color.White;
    /// <summary>Puffs made before the race, so that landings during it make no new objects.</summary>
    public int runnerPuffsAhead = 8;
    public int platformPuffsAhead = 3;

    private readonly List<VexaDustEffect> runnerPuffs = new();
    private readonly List<VexaDustEffect> platformPuffs = new();

    protected override void Start()
    {
        Prepare(runnerDustTemplate, runnerPuffs, runnerPuffsAhead);
        Prepare(platformDustTemplate, platformPuffs, platformPuffsAhead);
    }

    private void Prepare(GameObject? template, List<VexaDustEffect> puffs, int count)
    {
        if (template == null) return;
        while (puffs.Count < count)
        {
            // Null means the template carries no VexaDustEffect; the list would then never grow
            // and the loop never end.
            if (Make(template, puffs) == null) return;
        }
    }

    public void PlayRunnerDustFX(VexaRunner runner)
    {
        // A fully transparent colour stops here, before an effect is taken from the pool.
        if (!runnerDustEnabled || runnerDustColor.A == 0) return;
        var pos = runner.Transform.Position;
        var puff = Take(runnerDustTemplate, runnerPuffs);
        if (puff == null) return;
        // Half the box height below the runner's position is its feet: y = 2 with extent 0.5 gives
        // 1.5.
        puff.Transform.LocalPosition = new Vector3(pos.X, pos.Y - runner.WorldAABB.Extents.Y, pos.Z);
        puff.startColor = runnerDustColor;
        puff.Play();
    }

    public void PlayPlatformCollapseDustFX(VexaPlatform platform)
    {
        if (!platformDustEnabled || platformDustColor.A == 0) return;
        var pos = platform.Transform.Position;
        var puff = Take(platformDustTemplate, platformPuffs);
        if (puff == null) return;
        // Centre and radius together cover the platform: x = 20 and length 8 put the puff at 24,
        // throwing particles from 20 to 28.
        puff.Transform.LocalPosition = new Vector3(pos.X + platform.Length * 0.5f, PLATFORM_DUST_Y, pos.Z);
        puff.startColor = platformDustColor;
        puff.emissionRadius = platform.Length * 0.5f;
        puff.Play();
    }

    /// <summary>
    /// Applies from the next puff on; one already playing keeps its startColor.
    /// </summary>
    public void SetRunnerDustColor(Color color) => runnerDustColor = color;

    public void SetPlatformDustColor(Color color) => platformDustColor = color;

    /// <summary>Puffs currently playing, for the race display and tests.</summary>
    public int ActivePuffCount
    {
        get
        {
            int n = 0;
            foreach (var p in runnerPuffs) if (p.IsPlaying) n++;
            foreach (var p in platformPuffs) if (p.IsPlaying) n++;
            return n;
        }
    }

    private VexaDustEffect? Take(GameObject? template, List<VexaDustEffect> puffs)
    {
        if (template == null) return null;
        foreach (var p in puffs)
        {
            if (!p.IsDestroyed && !p.IsPlaying) return p;
        }
        // With every effect busy, the pool grows instead of cutting a playing puff short.
        return Make(template, puffs);
    }

    private VexaDustEffect? Make(GameObject template, List<VexaDustEffect> puffs)
    {
        var copy = Runtime.Instantiate(template, Transform);
        var effect = copy.GetComponent<VexaDustEffect>();
        if (effect == null)
        {
            // A copy without the effect is of no use to the pool, so it is removed from the scene
            // again.
            Runtime.Destroy(copy);
            return null;
        }
        puffs.Add(effect);
        return effect;
    }
}
