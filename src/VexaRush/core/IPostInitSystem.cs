namespace VexaRush.Core;

/// <summary>A system with a second start-up pass, run after every <see cref="IInitSystem.Init"/>.</summary>
public interface IPostInitSystem : ISystem
{
    void PostInit();
}
