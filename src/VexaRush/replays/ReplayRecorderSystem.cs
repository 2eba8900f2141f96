using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Records;
using VexaRush.PowerUps;
using VexaRush.Race.Play;
using VexaRush.Services.Links;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Replays;

/// <summary>
/// Records every race this device takes part in or watches, from what it already receives: the round's seed and
/// look, each runner's identity and look, every observed runner state as it is sent or arrives (stamped with the
/// sender's room clock, so all devices' replays line up), power-up uses and hazards, and the end screen's results.
/// A finished race becomes <see cref="LastReplay"/> and, where the device keeps files, joins its replay library.
/// </summary>
public sealed class ReplayRecorderSystem : Component, IInitSystem
{
    public SystemsContainer systems { get; set; } = null!;

    private readonly ReplayRecorder recorder = new();
    private VexaRoundPropsSystem? roundProps;
    private VexaSceneSkinSystem? sceneSkins;
    private VexaRunnerPropsSystem? runnerProps;
    private VexaPowerUpSystem? powerUps;
    private IVexaRaceSession? session;
    private Action<string, PowerUpType>? onUse;
    private Action<string, PowerUpType, Vector3>? onHazard;

    public ReplayRecorder Recorder => recorder;
    /// <summary>The latest race recorded to its results; none before the first.</summary>
    public Replay? LastReplay { get; private set; }
    /// <summary>Where <see cref="LastReplay"/> was saved; none when it was not.</summary>
    public string? LastReplayPath { get; private set; }
    /// <summary>Raised when a race's replay is complete, with it.</summary>
    public event Action<Replay>? Completed;

    public void Init()
    {
        roundProps = systems.GetSystem<VexaRoundPropsSystem>();
        sceneSkins = systems.GetSystem<VexaSceneSkinSystem>();
        runnerProps = systems.GetSystem<VexaRunnerPropsSystem>();
        powerUps = systems.GetSystem<VexaPowerUpSystem>();
        session = VexaRaceSession.Find(systems);
        if (runnerProps != null) runnerProps.RunnerRegistered += OnRunnerRegistered;
        if (powerUps != null)
        {
            onUse = OnPowerUpApplied;
            onHazard = OnHazard;
            powerUps.PowerUpApplied += onUse;
            powerUps.HazardRegistered += onHazard;
        }
    }

    protected override void OnDestroy()
    {
        if (runnerProps != null) runnerProps.RunnerRegistered -= OnRunnerRegistered;
        if (powerUps != null)
        {
            powerUps.PowerUpApplied -= onUse;
            powerUps.HazardRegistered -= onHazard;
        }
    }

    private double Now => session?.ServerTime ?? 0;

    /// <summary>The race screen opened: a new recording starts with the runners of the round.</summary>
    public void BeginRace()
    {
        var props = roundProps?.Props;
        recorder.Begin(Now, props?.Seed ?? "", sceneSkins?.Props.SkinIndex ?? 0, props?.MatchmakingMode ?? "",
            session?.LocalUser?.UserId ?? "", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        LastReplayPath = null;
        if (runnerProps == null) return;
        foreach (var (user, p) in runnerProps.Props)
            if (p.InRound) AddRunner(user);
        foreach (var runner in runnerProps.GetAllRunners()) OnRunnerRegistered(runner);
    }

    private void AddRunner(VexaRush.Net.GameUser user)
    {
        var p = runnerProps?.Props.GetValueOrDefault(user);
        recorder.AddRunner(user.UserId, PlayerText.Name(user.UserName), p?.CharacterId ?? "", p?.SkinIndex ?? -1, user.IsBotUser);
    }

    private void OnRunnerRegistered(VexaRunnerController runner)
    {
        if (!recorder.IsRecording || runnerProps?.FindUser(runner.ownerId) is not { } user) return;
        AddRunner(user);
    }

    /// <summary>A runner's state as sent by this device or received from its driver, on the frame path.</summary>
    public void OnRunnerState(string ownerId, double sentServerTime, Vector3 position, RunnerState state) =>
        recorder.Sample(ownerId, sentServerTime, position.X, position.Y, (byte)state);

    private void OnPowerUpApplied(string userId, PowerUpType type)
    {
        var at = runnerProps?.GetRunnerForUser(userId)?.Transform.Position ?? default;
        recorder.Event(ReplayEventKind.PowerUpUse, userId, Now, type, at.X, at.Y);
    }

    private void OnHazard(string ownerId, PowerUpType type, Vector3 at) =>
        recorder.Event(ReplayEventKind.Hazard, ownerId, Now, type, at.X, at.Y);

    /// <summary>The end screen shows <paramref name="results"/>: the replay is complete.</summary>
    public void FinishRace(IReadOnlyList<VexaRunnerResult> results)
    {
        if (!recorder.IsRecording) return;
        if (roundProps is { } r && r.Props.RunStartTime > 0) recorder.SetStart(r.Props.RunStartTime);
        // A device that came back during the race may not have seen every finisher run: the end screen names them.
        foreach (var row in results)
            if (row.User != null) AddRunner(row.User);
        var replay = recorder.Finish(results.Where(x => x.User != null).Select(x => (x.User!.UserId, x.TimeFinished)));
        LastReplay = replay;
        if (ReplayLibrary.For(Runtime) is { } library)
        {
            try
            {
                LastReplayPath = library.Save(replay);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Warning("The race's replay could not be saved: " + e.Message);
            }
        }
        Completed?.Invoke(replay);
    }

    /// <summary>The race was left before its results: nothing is kept.</summary>
    public void CancelRace() => recorder.Cancel();
}
