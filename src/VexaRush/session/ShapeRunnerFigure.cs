using System.Collections;
using System.Numerics;
using Common.ReactiveNetworking;
using VexaRush.Engine;
using VexaRush.Engine.Tweening;

namespace VexaRush;

/// <summary>
/// A squad figure drawn from shapes (<see cref="ShapeRunnerPicture"/>) in its user's colour: it flies along its
/// path with a jet flame, stands with a shadow on the pad, and carries the green ready tag when asked.
/// </summary>
public sealed class ShapeRunnerFigure : Renderer, IVexaUIRunnerObject
{
    public float runnerEntryDuration = 0.8f;
    /// <summary>The colour of a user's runner; set by the screen that makes the squad.</summary>
    public Func<GameUser, Color>? colorOf;
    /// <summary>Height of the ground the shadow falls on.</summary>
    public float groundY = float.NaN;

    private GameUser? assginedUser;
    private bool nameShown = true, readyTagShown;
    private float readyPop, flame;
    private Routine? entry;

    public GameUser? AssginedUser => assginedUser;
    public bool IsAssigned => assginedUser != null;
    public string? State { get; private set; }
    public bool IsReadyTagShown => readyTagShown;
    public bool IsFlying => entry is { IsDone: false };

    public bool TryBind(GameUser user)
    {
        if (assginedUser != null) return false;
        assginedUser = user;
        return true;
    }

    public bool TryUnbind()
    {
        if (assginedUser == null) return false;
        assginedUser = null;
        return true;
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
    public void HideName() => nameShown = false;

    public void FlyIn(string? state, Vector3 from, Vector3 to, Action? callback, bool showReadyTag)
    {
        State = state;
        GameObject.SetActive(true);
        readyTagShown = showReadyTag;
        if (entry is { IsDone: false }) entry.Stop();
        if (!GameObject.ActiveInHierarchy)
        {
            // Its screen is hidden: the figure is where the flight would end.
            Transform.Position = to;
            callback?.Invoke();
            return;
        }
        entry = StartRoutine(Entry(from, to, callback));
    }

    private IEnumerator Entry(Vector3 from, Vector3 to, Action? callback)
    {
        Transform.Position = from;
        float t = 0f;
        float d = Math.Max(0.01f, runnerEntryDuration);
        bool travels = Vector3.Distance(from, to) > 1f;
        while (t < d)
        {
            t += Runtime.Time.DeltaTime;
            float k = Math.Min(1f, t / d);
            Transform.Position = Vector3.Lerp(from, to, Easing.Evaluate(Ease.OutQuart, k));
            flame = travels ? 1f - k * k : 0f;
            yield return null;
        }
        Transform.Position = to;
        flame = 0f;
        callback?.Invoke();
    }

    protected override void Update()
    {
        float target = readyTagShown ? 1f : 0f;
        readyPop += (target - readyPop) * Math.Min(1f, Runtime.Time.DeltaTime * 12f);
    }

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        var p = Transform.Position;
        float scale = Transform.LossyScale.X;
        var feet = new Vector2(p.X, p.Y);
        var color = assginedUser != null && colorOf != null ? colorOf(assginedUser) : new Color(200, 200, 220);
        float time = ctx.Runtime.Time.Time + (assginedUser?.UserId.GetHashCode() & 0xff ?? 0) * 0.05f;
        ShapeRunnerPicture.Draw(ctx, list, feet, scale, color, time, flame: flame, groundY: groundY, facingLeft: true);
        ShapeRunnerPicture.ReadyTag(ctx, list, feet + new Vector2(0, ShapeRunnerPicture.BODY.Y * scale), scale, readyPop);
        if (nameShown && assginedUser != null)
            ShapeRunnerPicture.Name(ctx, list, feet, scale, assginedUser.FirstName);
    }
}
