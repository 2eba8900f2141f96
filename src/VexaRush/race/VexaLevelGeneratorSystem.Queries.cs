using VexaRush.Game.Networking;

namespace VexaRush.Race;

public sealed partial class VexaLevelGeneratorSystem
{
    public VexaPlatform? GetFirstPlatform() => platforms.Count > 0 ? platforms[0] : null;

    public List<VexaPlatform> GetAllPlatforms() => platforms;

    public VexaCapsule? GetCapsule() => capsule;

    /// <summary>The x at which a runner has finished: the finish line on the final platform.</summary>
    public float GetActualFinishPos()
    {
        if (platforms.Count == 0) return NO_FINISH;
        return platforms[^1].Transform.Position.X + genSettings.FinalPlatformFinishLength;
    }

    /// <summary>
    /// The shortest race a runner could run on this course, in seconds: from the start position to the finish line
    /// at <paramref name="topSpeed"/> all the way. No course built: 0.
    /// </summary>
    public float GetFastestFinishSeconds(float topSpeed) =>
        platforms.Count == 0 || topSpeed <= 0 ? 0 : (GetActualFinishPos() - VexaConstants.RUN_START_POSITION.X) / topSpeed;

    /// <summary>
    /// The platform the runner's box hits. A hit counts as from above when the box of the step
    /// before stood at or above the platform's ground; that platform wins at once. Otherwise the
    /// last side or underside hit in course order is returned.
    /// </summary>
    public VexaPlatform? CheckPlatformCollisions(AABB currentAABB, AABB lastAABB, out bool collidedWithTop)
    {
        collidedWithTop = false;
        VexaPlatform? sideHit = null;
        for (int i = 0; i < platforms.Count; i++)
        {
            var platform = platforms[i];
            if (!platform.GetAABB().IntersectsWith(currentAABB)) continue;
            if (lastAABB.Bottom >= platform.GroundPosition)
            {
                collidedWithTop = true;
                return platform;
            }
            sideHit = platform;
        }
        return sideHit;
    }

    public VexaPlatform? CheckPlatformCollisions(AABB currentAABB, AABB lastAABB) =>
        CheckPlatformCollisions(currentAABB, lastAABB, out _);

    /// <summary>The first platform whose left edge lies strictly right of the box's right edge.</summary>
    public VexaPlatform? GetNextPlatform(AABB currentAABB)
    {
        float right = currentAABB.Right;
        for (int i = 0; i < platforms.Count; i++)
            if (platforms[i].GetAABB().Left > right) return platforms[i];
        return null;
    }

    /// <summary>The last platform in course order whose left edge is at or before the box's right edge; null if none.</summary>
    public VexaPlatform? GetLastPlatformStartingBefore(AABB currentAABB)
    {
        float right = currentAABB.Right;
        for (int i = platforms.Count - 1; i >= 0; i--)
            if (platforms[i].GetAABB().Left <= right) return platforms[i];
        return null;
    }

    /// <summary>True when the box's front is within 0.2 of the end of the platform before the next one ahead, or past it.</summary>
    public bool GetShouldBotJump(AABB currentAABB)
    {
        float right = currentAABB.Right;
        VexaPlatform? previous = null;
        for (int i = 0; i < platforms.Count; i++)
        {
            var platform = platforms[i];
            if (platform.GetAABB().Left > right)
                return previous != null && right >= previous.GetAABB().Right + BOT_JUMP_TOLERANCE;
            previous = platform;
        }
        return false;
    }

    public VexaPowerUpBox? CheckPowerUpBoxCollisions(AABB aabb)
    {
        for (int i = 0; i < powerUpBoxes.Count; i++)
            if (powerUpBoxes[i].WorldAABB.IntersectsWith(aabb)) return powerUpBoxes[i];
        return null;
    }

    public void RemovePowerUpBox(VexaPowerUpBox box)
    {
        powerUpBoxes.Remove(box);
        Runtime.Destroy(box.GameObject);
    }
}
