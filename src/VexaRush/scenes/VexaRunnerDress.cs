using Common.Systems;
using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.Scenes;

/// <summary>Dresses a runner in the colour its owner chose (the skin index of the owner's runner record).</summary>
public sealed class VexaRunnerDress : Component, IRunnerCharacterSkin
{
    public RaceRunnerLook? look;
    public SystemsContainer? systems;
    private string ownerId = "";

    private VexaRunnerPropsSystem? props;

    public void SetUser(string userId)
    {
        ownerId = userId;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (look == null || string.IsNullOrEmpty(ownerId)) return;
        props ??= (systems ?? SystemsContainer.For(Runtime)).GetSystem<VexaRunnerPropsSystem>();
        var user = props?.FindUser(ownerId);
        int index = user != null ? props!.GetSkinIndex(user) : -1;
        look.BodyColor = RunnerPalette.Get(index < 0 ? StableIndex(ownerId) : index);
    }

    /// <summary>The same colour on every device for an owner that has not chosen one.</summary>
    public static int StableIndex(string id)
    {
        int sum = 0;
        foreach (char c in id) sum += c;
        return sum;
    }
}
