namespace VexaRush.Race;

public sealed partial class VexaRunner
{
    /// <summary>
    /// The jump as a parabola over time: it starts at <see cref="startPostion"/>, peaks
    /// <see cref="targetJumpHeight"/> higher at <see cref="timeToPeak"/>, and keeps falling after
    /// it. Holding the jump raises the peak and moves it later. Single precision throughout.
    /// </summary>
    public sealed class JumpArcCalculator
    {
        public const float MIN_HEIGHT = 0.075f;
        public const float MAX_HEIGHT = 2.7f;
        public const float MIN_TIME_TO_PEAK = 0.02f;
        public const float MAX_TIME_TO_PEAK = 0.5f;

        public float startPostion;
        public float targetJumpHeight;
        public float timeToPeak;
        public float timer;

        public void StartJump(float startHeight)
        {
            startPostion = startHeight;
            timer = 0f;
            targetJumpHeight = MIN_HEIGHT;
            timeToPeak = MIN_TIME_TO_PEAK;
        }

        /// <summary>A fall from height c, as the descending half of a full jump: it drops 10.8 t² in t seconds.</summary>
        public void StartFall(float currentHeight)
        {
            timer = MAX_TIME_TO_PEAK;
            startPostion = currentHeight - MAX_HEIGHT;
            targetJumpHeight = MAX_HEIGHT;
            timeToPeak = MAX_TIME_TO_PEAK;
        }

        /// <summary>Raises the peak by the held frame's share of the vertical speed, up to the highest jump.</summary>
        public void Extend(float deltaTime)
        {
            float raised = targetJumpHeight + deltaTime * JUMP_VERTICAL_SPEED;
            targetJumpHeight = MathF.Min(raised, MAX_HEIGHT);
            float share = (targetJumpHeight - MIN_HEIGHT) / 2.625f;
            float scaled = share * 0.48f;
            timeToPeak = scaled + MIN_TIME_TO_PEAK;
        }

        public float GetHeight()
        {
            float r = MathF.Sqrt(targetJumpHeight);
            float rate = r / timeToPeak;
            float scaled = timer * rate;
            float u = scaled - r;
            float square = u * u;
            float above = targetJumpHeight - square;
            return startPostion + above;
        }

        public bool IsPastPeak => timeToPeak <= timer;
    }
}
