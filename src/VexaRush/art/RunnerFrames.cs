/*
 * Defines the runner's clips and works out the pose of each frame by formula. The Clips table
 * holds the frame count and rate of each clip, and Names, FrameRate and All read it, so a count
 * changed there reaches them all. All pairs each frame name with the result of Pose, which picks a
 * case by clip and varies it by frame index. A new clip needs both a row in the table and a case
 * in Pose, or it gets the default pose.
 */
namespace VexaRush.Art;

/// <summary>
/// The frame names every character's sheet holds, grouped into the clips the runner states and the launchpad
/// figures play, and the pose of each frame. A clip plays the default character's frames; a figure of another
/// character shows that character's frame of the same name.
/// </summary>
public static class RunnerFrames
{
    /// <summary>
    /// These strings are the keys of the table and of the switch in Pose, and also the first part
    /// of every frame name, so changing one renames its frames.
    /// </summary>
    public const string IDLE = "idle";
    public const string RUN = "run";
    public const string JUMP = "jump";
    public const string FALL = "fall";
    public const string SPLAT = "splat";
    public const string RESPAWN = "respawn";
    public const string FROZEN = "frozen";
    public const string STUNNED = "stunned";
    public const string SHOCKED = "shocked";
    public const string JETPACK = "jetpack";
    public const string FINISHING = "finish";
    public const string FLAVOUR = "flavour";
    public const string START_GAME = "startgame";
    public const string CAPSULE_EXIT = "capsuleexit";
    /// <summary>The head-and-shoulders frame portraits show.</summary>
    public const string PORTRAIT = "portrait";

    /// <summary>Frame counts and frame rates of each clip's frames.</summary>
    public static readonly (string clip, int frames, float fps)[] Clips =
    {
        (IDLE, 4, 5f), (RUN, 8, 16f), (JUMP, 2, 8f), (FALL, 2, 8f), (SPLAT, 1, 1f), (RESPAWN, 2, 10f),
        (FROZEN, 1, 1f), (STUNNED, 4, 8f), (SHOCKED, 2, 14f), (JETPACK, 2, 10f), (FINISHING, 2, 5f),
        (FLAVOUR, 6, 8f), (START_GAME, 6, 8f), (CAPSULE_EXIT, 4, 8f), (PORTRAIT, 1, 1f),
    };

    /// <summary>
    /// Indexes start at zero: clip "run" and index 3 give "run_3".
    /// </summary>
    public static string FrameName(string clip, int index) => clip + "_" + index;

    /// <summary>The frame names of a clip, in playing order.</summary>
    public static string[] Names(string clip)
    {
        // The count comes from the table, so "jump" gives "jump_0" and "jump_1".
        foreach (var (c, n, _) in Clips)
            if (c == clip) return Enumerable.Range(0, n).Select(i => FrameName(clip, i)).ToArray();
        // An unknown clip gives an empty array, not null, so callers can loop over it but must not
        // assume a first frame.
        return Array.Empty<string>();
    }

    public static float FrameRate(string clip)
    {
        foreach (var (c, _, fps) in Clips)
            if (c == clip) return fps;
        // An unknown clip gets 8 frames per second, not zero.
        return 8f;
    }

    /// <summary>Every frame, in sheet order.</summary>
    public static IEnumerable<(string name, RunnerPose pose)> All()
    {
        // Order follows the table, then the index: four idle frames come first, so "run_0" is
        // fifth. Moving a row or changing a count shifts every frame after it. The frames are
        // produced lazily, as the caller enumerates.
        foreach (var (clip, count, _) in Clips)
            for (int i = 0; i < count; i++) yield return (FrameName(clip, i), Pose(clip, i, count));
    }

    /// <summary>
    /// Depends only on its arguments, so a frame gives the same pose each time. The index is
    /// expected to run from 0 to count - 1, with count being that clip's count from the table.
    /// </summary>
    public static RunnerPose Pose(string clip, int i, int count)
    {
        // Dividing by count and not count - 1 means the last frame stops one step short of a full
        // turn, so a looping clip does not show its first pose twice. Eight frames give 0, 0.125
        // and so on up to 0.875.
        float u = count <= 1 ? 0f : i / (float)count;
        // One full sine turn per clip; four frames give about 0, 1, 0, -1.
        float wave = MathF.Sin(u * MathF.Tau);
        switch (clip)
        {
            case IDLE:
                // The absolute value turns one sine turn into two breaths: over the four frames
                // Lift is 0, -1.2, 0, -1.2, with the body a little wider and lower at each dip.
                // The eyes close only on the last frame.
                return new RunnerPose
                {
                    Lift = -MathF.Abs(wave) * 1.2f,
                    Squash = new(1f + MathF.Abs(wave) * 0.02f, 1f - MathF.Abs(wave) * 0.02f),
                    HipFront = 0.08f,
                    HipBack = -0.08f,
                    KneeFront = 0.05f,
                    KneeBack = 0.05f,
                    ShoulderFront = 0.25f,
                    ElbowFront = 0.3f,
                    ShoulderBack = -0.2f,
                    ElbowBack = 0.3f,
                    Face = i == 3 ? RunnerFace.Blink : RunnerFace.Open,
                };
            case RUN:
            {
                // s swings the limbs and c, a quarter turn ahead, drives the bounce and the knees.
                float s = MathF.Sin(u * MathF.Tau), c = MathF.Cos(u * MathF.Tau);
                // The arms take the opposite sign to the leg on their side, as in a natural
                // stride. Lift is lowest, at -1, when the legs are furthest apart, and highest, at
                // 2.5, as they pass, giving two bounces per cycle. Only one knee takes the extra
                // bend at a time: on frame 4 c is -1, so the front knee is at 1.25 and the back
                // one at 0.35.
                return new RunnerPose
                {
                    Lean = 0.16f,
                    Lift = MathF.Abs(c) * 3.5f - 1f,
                    HipFront = 0.85f * s,
                    KneeFront = 0.35f + 0.9f * MathF.Max(0f, -c),
                    HipBack = -0.85f * s,
                    KneeBack = 0.35f + 0.9f * MathF.Max(0f, c),
                    ShoulderFront = -0.95f * s,
                    ElbowFront = 1.3f,
                    ShoulderBack = 0.95f * s,
                    ElbowBack = 1.3f,
                    Face = RunnerFace.Focused,
                };
            }
            case JUMP:
                // The first frame is stretched tall and thin for the take-off; the second returns
                // to normal proportions one step higher.
                return new RunnerPose
                {
                    Lean = 0.1f,
                    Lift = 3f + i,
                    Squash = i == 0 ? new(0.94f, 1.08f) : Vector1,
                    HipFront = 1.1f,
                    KneeFront = 1.5f,
                    HipBack = -0.35f,
                    KneeBack = 0.9f,
                    ShoulderFront = 2.5f,
                    ElbowFront = 0.3f,
                    ShoulderBack = -1.2f,
                    ElbowBack = 0.6f,
                    Face = RunnerFace.Happy,
                };
            case FALL:
                return new RunnerPose
                {
                    Lean = -0.05f,
                    Lift = 5f,
                    HipFront = 0.35f,
                    KneeFront = 0.4f,
                    HipBack = -0.25f,
                    KneeBack = 0.5f,
                    ShoulderFront = 2.6f + wave * 0.25f,
                    ElbowFront = -0.4f,
                    ShoulderBack = -2.4f - wave * 0.25f,
                    ElbowBack = 0.4f,
                    Face = RunnerFace.Shocked,
                };
            case SPLAT:
                // A single held frame, narrowed to 60% and made slightly taller, with Shift moving
                // the figure sideways.
                return new RunnerPose
                {
                    Splat = true,
                    Squash = new(0.6f, 1.1f),
                    Shift = 8f,
                    HipFront = 0.3f,
                    KneeFront = 0.2f,
                    HipBack = -0.3f,
                    KneeBack = 0.2f,
                    ShoulderFront = 2.2f,
                    ElbowFront = 0.2f,
                    ShoulderBack = -2.2f,
                    ElbowBack = -0.2f,
                    Face = RunnerFace.Dizzy,
                };
            case RESPAWN:
                // Only the opacity differs between the two frames, so at 10 frames per second the
                // figure blinks five times a second.
                return new RunnerPose
                {
                    HipFront = 0.08f,
                    HipBack = -0.08f,
                    ShoulderFront = 0.3f,
                    ElbowFront = 0.3f,
                    ShoulderBack = -0.3f,
                    ElbowBack = 0.3f,
                    Face = RunnerFace.Happy,
                    Opacity = i == 0 ? 1f : 0.35f,
                };
            case FROZEN:
                // One frame of a stride stopped halfway, with arms opposed to legs as in the run
                // clip.
                return new RunnerPose
                {
                    Lean = 0.12f,
                    HipFront = 0.5f,
                    KneeFront = 0.6f,
                    HipBack = -0.5f,
                    KneeBack = 0.5f,
                    ShoulderFront = -0.6f,
                    ElbowFront = 1.3f,
                    ShoulderBack = 0.6f,
                    ElbowBack = 1.3f,
                    Face = RunnerFace.Frozen,
                };
            case STUNNED:
                // Head, lean and both arms follow the same wave, so the whole figure sways one way
                // and then the other. The arms add it with the same sign and swing together,
                // unlike in the run. Phase passes on how far through the cycle the frame is: 0,
                // 0.25, 0.5, 0.75.
                return new RunnerPose
                {
                    HeadTilt = wave * 0.18f,
                    Lean = wave * 0.08f,
                    HipFront = 0.15f,
                    HipBack = -0.15f,
                    KneeFront = 0.2f,
                    KneeBack = 0.2f,
                    ShoulderFront = 0.3f + wave * 0.2f,
                    ElbowFront = 0.2f,
                    ShoulderBack = -0.3f + wave * 0.2f,
                    ElbowBack = 0.2f,
                    Face = RunnerFace.Dizzy,
                    Stars = true,
                    Phase = u,
                };
            case SHOCKED:
                // With two frames the wave is sampled at zero and half a turn, where it is about
                // zero both times, so the jitter is taken from the index: wide and low, then
                // narrow and raised by 2, with the front elbow flipping its bend.
                return new RunnerPose
                {
                    Lift = i * 2f,
                    Squash = i == 0 ? new(1.05f, 0.97f) : new(0.97f, 1.04f),
                    HipFront = 0.55f,
                    KneeFront = 0.1f,
                    HipBack = -0.55f,
                    KneeBack = 0.1f,
                    ShoulderFront = 2.1f,
                    ElbowFront = 0.4f * (i == 0 ? 1 : -1),
                    ShoulderBack = -2.1f,
                    ElbowBack = 0.4f,
                    Face = RunnerFace.Shocked,
                    Sparks = true,
                    Phase = u,
                };
            case JETPACK:
                // Both shoulders are turned the same way, so the arms reach out together, and the
                // index adds a small bob in Lift between 4 and 5.
                return new RunnerPose
                {
                    Lean = 0.3f,
                    Lift = 4f + i,
                    HipFront = 0.2f + i * 0.1f,
                    KneeFront = 0.5f,
                    HipBack = -0.3f,
                    KneeBack = 0.7f,
                    ShoulderFront = 1.5f,
                    ElbowFront = 0.2f,
                    ShoulderBack = 1.3f,
                    ElbowBack = 0.3f,
                    Face = RunnerFace.Happy,
                    Jetpack = true,
                };
            case FINISHING:
                // A hop on the spot: frame 0 stands with straight knees and frame 1 is raised by 3
                // with the knees bent. At 5 frames per second that is one hop every 0.4 seconds.
                return new RunnerPose
                {
                    Lift = i * 3f,
                    HipFront = 0.2f,
                    KneeFront = 0.3f * i,
                    HipBack = -0.2f,
                    KneeBack = 0.3f * i,
                    ShoulderFront = 2.7f,
                    ElbowFront = 0.2f,
                    ShoulderBack = -2.7f,
                    ElbowBack = -0.2f,
                    Face = RunnerFace.Happy,
                };
            // Over six frames the wave is about 0, 0.87, 0.87, 0, -0.87, -0.87, so the elbow moves
            // between roughly 0.15 and 0.85 while the rest of the body holds still.
            case FLAVOUR:
                // A wave of the front arm.
                return new RunnerPose
                {
                    HipFront = 0.1f,
                    HipBack = -0.1f,
                    ShoulderFront = 2.4f + wave * 0.35f,
                    ElbowFront = 0.5f + wave * 0.4f,
                    ShoulderBack = -0.2f,
                    ElbowBack = 0.3f,
                    HeadTilt = -0.08f,
                    Face = RunnerFace.Happy,
                };
            case START_GAME:
            {
                // Crouch, spring, and off.
                float crouch = i switch { 0 => 0.3f, 1 => 0.8f, 2 => 1f, _ => 0f };
                // Frames 0 to 2 sink deeper, with Lift at -1.8, -4.8 and -6 and the joints scaled
                // by crouch. From frame 3 crouch is zero and fixed values take over: legs nearly
                // straight, arms up, and Lift rising by 2.5 a frame to 7.5.
                return new RunnerPose
                {
                    Lift = i >= 3 ? (i - 2) * 2.5f : -crouch * 6f,
                    Squash = i >= 3 ? new(0.9f, 1.12f) : new(1f + crouch * 0.1f, 1f - crouch * 0.1f),
                    Lean = 0.15f,
                    HipFront = i >= 3 ? 0.2f : 0.9f * crouch,
                    KneeFront = i >= 3 ? 0.1f : 1.6f * crouch,
                    HipBack = i >= 3 ? -0.3f : 0.6f * crouch,
                    KneeBack = i >= 3 ? 0.3f : 1.4f * crouch,
                    ShoulderFront = i >= 3 ? 2.8f : -0.6f * crouch,
                    ElbowFront = 0.2f,
                    ShoulderBack = i >= 3 ? 2.5f : -0.9f * crouch,
                    ElbowBack = 0.3f,
                    Face = i >= 3 ? RunnerFace.Happy : RunnerFace.Focused,
                };
            }
            case CAPSULE_EXIT:
            {
                // How hard the landing presses on the body. Frames 0 and 1 are in the air and use
                // fixed values, frame 2 takes the full impact with Lift at -4 and a flattened
                // body, and frame 3 is mostly recovered at -1.2.
                float land = i switch { 0 => 0f, 1 => 0f, 2 => 1f, _ => 0.3f };
                return new RunnerPose
                {
                    Lift = i < 2 ? 3f : -land * 4f,
                    Squash = i == 2 ? new(1.1f, 0.9f) : Vector1,
                    HipFront = i < 2 ? 0.7f : 0.6f * land,
                    KneeFront = i < 2 ? 1f : 1.2f * land,
                    HipBack = i < 2 ? -0.4f : 0.4f * land,
                    KneeBack = i < 2 ? 0.8f : 1.1f * land,
                    ShoulderFront = i < 2 ? 2.2f : 1.3f,
                    ElbowFront = 0.2f,
                    ShoulderBack = i < 2 ? -2f : -1.3f,
                    ElbowBack = 0.2f,
                    Face = i == 3 ? RunnerFace.Happy : RunnerFace.Open,
                };
            }
            case PORTRAIT:
                // Portrait marks the frame as a head-and-shoulders picture, so no leg values are
                // set.
                return new RunnerPose { Portrait = true, ShoulderFront = 0.2f, ShoulderBack = -0.2f, Face = RunnerFace.Happy };
            default:
                // An unknown clip gives a pose with nothing set instead of throwing.
                return new RunnerPose();
        }
    }

    /// <summary>
    /// Despite its name this is the two-dimensional vector (1, 1), used as the Squash that leaves
    /// the figure's proportions unchanged.
    /// </summary>
    private static System.Numerics.Vector2 Vector1 => System.Numerics.Vector2.One;
}
