/*
 * Times one sandbox run and draws its readout. Setup must hand over the runner, driver and level
 * first; from then on the runner's state changes feed the respawn count and finish time, Update
 * starts the driver and composes the status text, and EmitScreen only draws what those left
 * behind.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race;

namespace VexaRush.Scenes;

/// <summary>The sandbox's overlay: seed, state, race time and respawns; starts the run and restarts it on R.</summary>
public sealed class CourseSandboxHud : Component, IScreenSpaceDrawer
{
    private string sceneName = "";
    private string seedLine = "";
    private VexaRunner? runner;
    private RaceRunnerDriver? driver;
    private VexaLevelGeneratorSystem? level;
    /// <summary>
    /// Both times are clock readings, with -1 meaning not yet happened.
    /// </summary>
    private float startTime = -1f;
    private float finishTime = -1f;
    private int respawns;
    private string status = "";

    public int ScreenOrder => 100;

    public void Setup(string scene, string seed, bool autoplay, VexaRunner runner, RaceRunnerDriver driver, VexaLevelGeneratorSystem level)
    {
        sceneName = scene;
        seedLine = $"seed {seed}" + (autoplay ? "  (autoplay)" : "");
        this.runner = runner;
        this.driver = driver;
        this.level = level;
        runner.AddStateChangedCallback(OnRunnerState);
    }

    private void OnRunnerState(VexaRunner.RunnerState state)
    {
        if (state == VexaRunner.RunnerState.Respawning) respawns++;
        // Taken at Finished, not at Finishing, which the runner enters on reaching the finish
        // position, so the finishing phase counts towards the time.
        if (state == VexaRunner.RunnerState.Finished) finishTime = Runtime.Time.Time;
    }

    protected override void Update()
    {
        var now = Runtime.Time.Time;
        // Runs once: setting racing makes the test fail on later frames.
        if (driver != null && !driver.racing && now >= CourseSandboxScene.START_DELAY)
        {
            driver.racing = true;
            startTime = now;
        }
        if (Runtime.Input.GetKeyDown(Key.R))
        {
            // The seed is kept on the runtime, so the reloaded scene builds the same course.
            Runtime.Scenes.LoadScene(sceneName);
            return;
        }
        if (runner == null || level == null) return;
        // Zero before the start, then running, then held: started at 0.5 and finished at 42.75
        // stays 42.25.
        float raceTime = startTime < 0 ? 0 : (finishTime >= 0 ? finishTime : now) - startTime;
        float x = runner.Transform.Position.X;
        float finish = level.GetActualFinishPos();
        // Clamped because the runner can move past the finish position.
        status = $"{runner.CurrentState}   {raceTime:0.00} s   {Math.Max(0f, finish - x):0} to go   respawns {respawns}";
    }

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        list.Rect(new RectF(16, 16, 560, 92), new Color(10, 12, 30, 170), 10);
        list.Text(seedLine, new Vector2(30, 24), 20, Color.White, TextFont.Bold);
        list.Text(status, new Vector2(30, 52), 20, new Color(255, 230, 160));
        list.Text("Space / Up / click: jump (hold for higher)   R: restart", new Vector2(30, 80), 16, new Color(200, 205, 230));
        if (finishTime >= 0)
            list.Text("Finished!", new Vector2(runtime.Screen.DesignWidth / 2f - 90, 140), 48, new Color(255, 240, 120), TextFont.Bold, new Color(40, 20, 10));
    }
}
